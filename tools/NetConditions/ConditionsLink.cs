using Cratefall.Rooms.Transport.InMemory;

namespace Cratefall.NetConditions;

/// <summary>
/// The proxy's conditions on one direction of an in-memory room link, on the network's virtual clock: the same
/// loss, delay, jitter, duplication, reordering and bottleneck decisions, and blackouts timed on that clock. Lets
/// the room service's reconnection be tested without sockets and without waiting for real seconds.
/// </summary>
public sealed class ConditionsLink : ILinkModel
{
    private const long TicksPerMs = 1000;
    private readonly LinkShaper _shaper;
    private readonly List<(double Start, double End)> _blackouts = [];

    public ConditionsLink(LinkConditions conditions, int seed)
    {
        conditions.Validate();
        Conditions = conditions;
        _shaper = new LinkShaper(new Random(seed), TicksPerMs * 1000);
    }

    public LinkConditions Conditions { get; set; }

    /// <summary>Nothing gets through from <paramref name="startMs"/> (virtual clock) for <paramref name="durationMs"/>; datagrams on their way then are lost too.</summary>
    public void Blackout(double startMs, double durationMs) => _blackouts.Add((startMs, startMs + durationMs));

    public void EndBlackouts() => _blackouts.Clear();

    public bool IsBlackedOut(double nowMs) => _blackouts.Exists(b => nowMs >= b.Start && nowMs < b.End);

    public LinkVerdict Decide(double nowMs, int bytes)
    {
        if (IsBlackedOut(nowMs))
        {
            return LinkVerdict.Lost;
        }
        var d = _shaper.Decide((long)(nowMs * TicksPerMs), bytes, Conditions);
        if (d.Outcome != ShapeOutcome.Deliver)
        {
            return LinkVerdict.Lost;
        }
        double arrive = d.Due / (double)TicksPerMs;
        // A blackout that begins while the datagram is held drops it, as the proxy does.
        foreach (var (start, end) in _blackouts)
        {
            if (nowMs < start && arrive >= start)
            {
                return LinkVerdict.Lost;
            }
        }
        return new LinkVerdict(true, arrive, d.Duplicate);
    }
}
