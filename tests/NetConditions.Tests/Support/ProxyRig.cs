/*
 * Wires up a test network: the proxies it creates aim at its echo server, and the probes aim at a
 * proxy. Both factory methods add what they create to one list, so a test only has to dispose the
 * rig.
 */
using System.Net;

namespace Cratefall.NetConditions.Tests.Support;

/// <summary>An echo server and the proxies and probes a test puts in front of it, all disposed together.</summary>
internal sealed class ProxyRig : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public UdpEcho Server { get; } = new();

    public ConditionsProxy Proxy(LinkConditions? up = null, LinkConditions? down = null, int seed = 11, params BlackoutWindow[] schedule)
    {
        var proxy = new ConditionsProxy(new ConditionsProxyOptions
        {
            Target = new IPEndPoint(IPAddress.Loopback, Server.Port),
            ClientToServer = up ?? LinkConditions.None,
            ServerToClient = down ?? LinkConditions.None,
            Blackouts = schedule,
            Seed = seed,
        });
        _owned.Add(proxy);
        return proxy;
    }

    public UdpProbe Probe(ConditionsProxy proxy, int id = 0)
    {
        var probe = new UdpProbe(proxy.Port, id);
        _owned.Add(probe);
        return probe;
    }

    public void Dispose()
    {
        // Backwards, so probes close before the proxy they send to, and the server goes last.
        // Called through Enumerable because List.Reverse works in place and returns nothing.
        foreach (var d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
        Server.Dispose();
    }
}
