namespace Cratefall.NetConditions;

/// <summary>
/// The blackouts of one proxy in timestamp ticks. Readers on the hot path see an immutable array, replaced
/// whole on every change, so checking costs no lock.
/// </summary>
internal sealed class BlackoutSchedule
{
    private readonly Lock _writeLock = new();
    private Span[] _spans = [];

    private readonly record struct Span(long Start, long End, LinkDirection Directions);

    /// <summary>True if a blackout covering <paramref name="direction"/> holds at <paramref name="now"/>.</summary>
    public bool Covers(LinkDirection direction, long now)
    {
        var spans = Volatile.Read(ref _spans);
        foreach (var s in spans)
        {
            if (now >= s.Start && now < s.End && (s.Directions & direction) != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>When the blackout holding <paramref name="direction"/> at <paramref name="now"/> ends (now if none does).</summary>
    public long EndOf(LinkDirection direction, long now)
    {
        long end = now;
        bool moved = true;
        // Back-to-back or overlapping spans make one long blackout.
        while (moved)
        {
            moved = false;
            foreach (var s in Volatile.Read(ref _spans))
            {
                if (end >= s.Start && end < s.End && (s.Directions & direction) != 0)
                {
                    end = s.End;
                    moved = true;
                }
            }
        }
        return end;
    }

    public void Add(long start, long end, LinkDirection directions, long now)
    {
        if (end <= start || directions == LinkDirection.None)
        {
            return;
        }
        lock (_writeLock)
        {
            // Spans already over are dropped on every change, so the array stays as small as what is pending.
            var kept = Volatile.Read(ref _spans).Where(s => s.End > now).Append(new Span(start, end, directions)).ToArray();
            Volatile.Write(ref _spans, kept);
        }
    }

    /// <summary>Ends the current blackouts and cancels the scheduled ones.</summary>
    public void Clear()
    {
        lock (_writeLock)
        {
            Volatile.Write(ref _spans, []);
        }
    }
}
