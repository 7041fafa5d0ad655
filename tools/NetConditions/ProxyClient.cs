using System.Net;
using System.Net.Sockets;

namespace Cratefall.NetConditions;

/// <summary>
/// One client seen by the proxy: its address, the socket through which its traffic reaches the server (so the
/// server sees one peer per client), and its two links.
/// </summary>
internal sealed class ProxyClient
{
    public ProxyClient(int number, SocketAddress address, Socket upstream, LinkShaper toServer, LinkShaper toClient)
    {
        Number = number;
        Address = address;
        EndPoint = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(address);
        Upstream = upstream;
        ToServer = toServer;
        ToClient = toClient;
    }

    public int Number { get; }

    /// <summary>The client's own address (a private copy, never the receive buffer's).</summary>
    public SocketAddress Address { get; }

    public IPEndPoint EndPoint { get; }

    /// <summary>Connected to the target, so only the server's replies come in on it.</summary>
    public Socket Upstream { get; }

    public LinkShaper ToServer { get; }

    public LinkShaper ToClient { get; }

    public Thread? Receiver { get; set; }

    /// <summary>Timestamp of the client's last datagram.</summary>
    public long LastHeard;

    public volatile bool Closed;

    public override string ToString() => $"client {Number} ({EndPoint})";
}
