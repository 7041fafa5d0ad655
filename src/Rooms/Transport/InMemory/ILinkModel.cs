namespace Cratefall.Rooms.Transport.InMemory;

/// <summary>
/// What one direction of an in-memory link does to a datagram: lose it, or deliver it at some time (and maybe
/// twice). Asked once per datagram; a reliable packet that is lost is asked again at its resend time, so loss
/// shows as delay on reliable traffic and as gaps on the rest, the way it does on a real network.
/// </summary>
public interface ILinkModel
{
    LinkVerdict Decide(double nowMs, int bytes);
}

/// <summary>The fate of one datagram on an in-memory link.</summary>
public readonly record struct LinkVerdict(bool Delivered, double ArriveAtMs, bool Duplicate = false)
{
    public static LinkVerdict Lost => new(false, 0);
}

/// <summary>A link that loses nothing and delivers after a fixed latency.</summary>
public sealed class PerfectLink(double latencyMs = 0) : ILinkModel
{
    public static PerfectLink Instant { get; } = new();

    public LinkVerdict Decide(double nowMs, int bytes) => new(true, nowMs + latencyMs);
}
