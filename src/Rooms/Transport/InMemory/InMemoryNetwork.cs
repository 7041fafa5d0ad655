using System.Net;

namespace Cratefall.Rooms.Transport.InMemory;

/// <summary>
/// A network in one process on a virtual clock: servers and clients made from it talk without sockets, and
/// nothing happens until the owner advances the clock and polls them (a manual-tick server and clients serviced
/// in turn), so a test runs the same way every time and a 30 s blackout takes no 30 s. Each client's link has a
/// model per direction (<see cref="ILinkModel"/>): perfect by default, lossy or blacked out where a test says.
/// Single-threaded.
/// </summary>
public sealed class InMemoryNetwork : ITransportFactory
{
    private readonly Dictionary<int, InMemoryServerTransport> _servers = [];
    private int _nextPort = 40_000;
    private int _nextClient;

    public VirtualClock Clock { get; } = new();

    public double NowMs => Clock.NowMs;

    public void Advance(double ms) => Clock.Advance(ms);

    /// <summary>Client transports made through this factory use these links (a reconnection keeps them).</summary>
    public ITransportFactory Links(ILinkModel up, ILinkModel down) => new LinkedFactory(this, up, down);

    public IServerTransport CreateServer(IServerTransportEvents events, ServerTransportSettings settings) =>
        new InMemoryServerTransport(this, events, settings);

    public IClientTransport CreateClient(IClientTransportEvents events, ClientTransportSettings settings) =>
        new InMemoryClientTransport(this, events, settings, PerfectLink.Instant, PerfectLink.Instant);

    /// <summary>Takes the server off the network at once, as a killed process would: no word to anyone.</summary>
    public void Kill(int port)
    {
        if (_servers.Remove(port, out var server))
        {
            server.Vanish();
        }
    }

    internal int Bind(InMemoryServerTransport server, int port)
    {
        if (port == 0)
        {
            while (_servers.ContainsKey(_nextPort))
            {
                _nextPort++;
            }
            port = _nextPort++;
        }
        if (!_servers.TryAdd(port, server))
        {
            return 0;
        }
        return port;
    }

    internal void Unbind(int port) => _servers.Remove(port);

    internal InMemoryServerTransport? ServerAt(int port) => _servers.GetValueOrDefault(port);

    internal IPEndPoint NextClientEndPoint()
    {
        int n = ++_nextClient;
        return new IPEndPoint(new IPAddress([10, 0, (byte)(n >> 8), (byte)n]), 50_000 + (n % 10_000));
    }

    private sealed class LinkedFactory(InMemoryNetwork network, ILinkModel up, ILinkModel down) : ITransportFactory
    {
        public IServerTransport CreateServer(IServerTransportEvents events, ServerTransportSettings settings) => network.CreateServer(events, settings);

        public IClientTransport CreateClient(IClientTransportEvents events, ClientTransportSettings settings) =>
            new InMemoryClientTransport(network, events, settings, up, down);
    }
}
