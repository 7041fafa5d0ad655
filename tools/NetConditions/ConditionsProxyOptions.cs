using System.Net;

namespace Cratefall.NetConditions;

/// <summary>Where a <see cref="ConditionsProxy"/> listens, where it forwards to, and what it starts with.</summary>
public sealed class ConditionsProxyOptions
{
    /// <summary>The address clients send to; port 0 picks a free one (read it back from <see cref="ConditionsProxy.Port"/>).</summary>
    public IPEndPoint Listen { get; set; } = new(IPAddress.Loopback, 0);

    /// <summary>The server every client's traffic goes to.</summary>
    public required IPEndPoint Target { get; set; }

    public LinkConditions ClientToServer { get; set; } = LinkConditions.None;

    public LinkConditions ServerToClient { get; set; } = LinkConditions.None;

    /// <summary>Blackouts timed from the proxy's start.</summary>
    public IReadOnlyList<BlackoutWindow> Blackouts { get; set; } = [];

    /// <summary>Makes every random choice repeat from run to run; null: a new seed each run.</summary>
    public int? Seed { get; set; }

    /// <summary>A client that has sent nothing for this long is forgotten and its upstream socket closed.</summary>
    public TimeSpan ClientIdleTimeout { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Clients served at once; datagrams from further senders are dropped (each client costs a socket and a thread).</summary>
    public int MaxClients { get; set; } = 256;

    /// <summary>Datagrams held at once across all clients; beyond this arrivals are dropped as over the queue.</summary>
    public int MaxPendingDatagrams { get; set; } = 100_000;
}
