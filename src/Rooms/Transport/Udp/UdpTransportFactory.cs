namespace Cratefall.Rooms.Transport.Udp;

/// <summary>Real UDP sockets on LiteNetLib: what the room service uses unless told otherwise.</summary>
public sealed class UdpTransportFactory : ITransportFactory
{
    public static UdpTransportFactory Instance { get; } = new();

    public IServerTransport CreateServer(IServerTransportEvents events, ServerTransportSettings settings) => new UdpServerTransport(events, settings);

    public IClientTransport CreateClient(IClientTransportEvents events, ClientTransportSettings settings) => new UdpClientTransport(events, settings);
}
