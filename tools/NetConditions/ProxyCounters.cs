namespace Cratefall.NetConditions;

/// <summary>A snapshot of a proxy's counters, per direction.</summary>
public readonly record struct ProxyCounters(LinkCounters ClientToServer, LinkCounters ServerToClient)
{
    public LinkCounters Total => ClientToServer + ServerToClient;

    public static ProxyCounters operator -(ProxyCounters a, ProxyCounters b) => new(a.ClientToServer - b.ClientToServer, a.ServerToClient - b.ServerToClient);
}
