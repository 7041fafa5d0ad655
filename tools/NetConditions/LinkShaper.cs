namespace Cratefall.NetConditions;

/// <summary>
/// One direction of one client's link: decides, datagram by datagram, what the conditions do to it. Pure
/// logic on a caller-given clock (timestamp ticks at <see cref="TicksPerSecond"/>) and its own random
/// source, so a seed makes it repeat exactly. Not thread-safe: each link is fed by one receive thread.
/// </summary>
internal sealed class LinkShaper
{
    private readonly Random _random;
    private readonly long _ticksPerSecond;
    private long _busyUntil = long.MinValue;
    private long _lastDue = long.MinValue;

    public LinkShaper(Random random, long ticksPerSecond)
    {
        _random = random;
        _ticksPerSecond = ticksPerSecond;
    }

    /// <summary>Decides the fate of a datagram of <paramref name="bytes"/> arriving at <paramref name="now"/>.</summary>
    public ShapeDecision Decide(long now, int bytes, LinkConditions c)
    {
        if (c.LossPercent > 0 && _random.NextDouble() * 100 < c.LossPercent)
        {
            return ShapeDecision.Lost;
        }

        long departs = now;
        if (c.BandwidthBytesPerSecond > 0)
        {
            // A bottleneck sends one datagram after another at its rate; its buffer holds every byte not yet sent.
            long start = Math.Max(now, _busyUntil);
            long backlogBytes = (long)((double)(start - now) * c.BandwidthBytesPerSecond / _ticksPerSecond);
            if (backlogBytes > 0 && backlogBytes + bytes > c.EffectiveQueueBytes)
            {
                return ShapeDecision.QueueFull;
            }
            _busyUntil = start + (bytes * _ticksPerSecond / c.BandwidthBytesPerSecond);
            departs = _busyUntil;
        }

        long delay = Ticks(c.Delay);
        long jitter = Ticks(c.Jitter);
        if (jitter > 0)
        {
            delay += (long)((_random.NextDouble() * 2 - 1) * jitter);
        }
        long due = departs + Math.Max(0, delay);

        bool reordered = false;
        if (c.ReorderPercent > 0 && _random.NextDouble() * 100 < c.ReorderPercent)
        {
            // Held back past where the next ones will be, without holding them up.
            due = Math.Max(due, _lastDue) + Math.Max(1, Ticks(c.ReorderDelay));
            reordered = true;
        }
        else
        {
            due = Math.Max(due, _lastDue);
            _lastDue = due;
        }

        bool duplicate = c.DuplicatePercent > 0 && _random.NextDouble() * 100 < c.DuplicatePercent;
        return new ShapeDecision(ShapeOutcome.Deliver, due, duplicate, reordered);
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * _ticksPerSecond);
}
