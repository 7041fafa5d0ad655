using Cratefall.Rooms.Protocol;
using LiteNetLib;

namespace Cratefall.Rooms.Server;

/// <summary>One connected client: its place in matchmaking or a room, and its outgoing batches.</summary>
internal sealed class ServerSession : IPacketSink
{
    private readonly NetPeer _peer;

    public ServerSession(NetPeer peer, ServerLobby lobby, AddressState address)
    {
        _peer = peer;
        Lobby = lobby;
        Address = address;
        Reliable = new PacketBatch(this, reliable: true, peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered));
        Unreliable = new PacketBatch(this, reliable: false, peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced));
    }

    public int Id => _peer.Id;

    public NetPeer Peer => _peer;

    public ServerLobby Lobby { get; }

    public ServerRoom? Room { get; set; }

    public int ActorNumber { get; set; }

    public PropertyTable Properties { get; } = new();

    public PacketBatch Reliable { get; }

    public PacketBatch Unreliable { get; }

    /// <summary>Queued in the server's flush list this tick.</summary>
    public bool Dirty { get; set; }

    public bool Closed { get; set; }

    public long RateWindowStart { get; set; }

    public int FramesInWindow { get; set; }

    public int BytesInWindow { get; set; }

    /// <summary>The remote address's shared limits; its text names the address in log lines.</summary>
    public AddressState Address { get; }

    /// <summary>Networked objects this participant owns in its room.</summary>
    public int ObjectsOwned { get; set; }

    /// <summary>Server clock when the participant joined its room.</summary>
    public long JoinedAtMs { get; set; }

    /// <summary>Server clock of the participant's first own spawn in its room; -1 before it.</summary>
    public long FirstSpawnAtMs { get; set; } = -1;

    public TokenBucket Spawns;

    public TokenBucket PropertyUpdates;

    public TokenBucket Rpcs;

    public TokenBucket RoomRequests;

    /// <summary>A request by name of this connection held back by its address's slow-down.</summary>
    public ParkedRequest? Parked { get; set; }

    /// <summary>A room request of this connection waiting for the directory's answer.</summary>
    public PendingRoomRequest? Pending { get; set; }

    public void SendPacket(ReadOnlySpan<byte> packet, bool reliable) =>
        _peer.Send(packet, 0, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    public void RefreshLimits()
    {
        Reliable.Limit = _peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered);
        Unreliable.Limit = _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
    }
}
