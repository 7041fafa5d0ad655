using System.Net;
using LiteNetLib;

namespace Cratefall.Rooms.Transport.Udp;

/// <summary>A LiteNetLib connection behind <see cref="ITransportPeer"/>; kept in the peer's own tag.</summary>
internal sealed class UdpPeer : ITransportPeer
{
    public UdpPeer(NetPeer peer)
    {
        Peer = peer;
        RemoteEndPoint = new IPEndPoint(peer.Address, peer.Port);
    }

    public NetPeer Peer { get; }

    public int Id => Peer.Id;

    public object? Tag { get; set; }

    public IPEndPoint RemoteEndPoint { get; }

    public int RoundTripMs => Peer.RoundTripTime;

    public int MaxPacketSize(bool reliable) => Peer.GetMaxSinglePacketSize(reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    public void Send(ReadOnlySpan<byte> packet, bool reliable) =>
        Peer.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    /// <summary>The wrapper of a LiteNetLib peer, made on first sight.</summary>
    public static UdpPeer Of(NetPeer peer)
    {
        if (peer.Tag is UdpPeer known)
        {
            return known;
        }
        var made = new UdpPeer(peer);
        peer.Tag = made;
        return made;
    }
}
