using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Transport;

namespace Cratefall.Rooms.Server;

/// <summary>One client: its place in matchmaking or a room, and its outgoing batches.</summary>
internal sealed class ServerSession : IPacketSink
{
    private ITransportPeer? _peer;

    public ServerSession(int id, ITransportPeer peer, ServerLobby lobby, AddressState address)
    {
        Id = id;
        _peer = peer;
        Lobby = lobby;
        Address = address;
        Reliable = new PacketBatch(this, reliable: true, peer.MaxPacketSize(reliable: true));
        Unreliable = new PacketBatch(this, reliable: false, peer.MaxPacketSize(reliable: false));
    }

    /// <summary>Names the session in log lines; never reused while the server runs.</summary>
    public int Id { get; }

    /// <summary>The connection; null while the participant's seat waits for it to come back.</summary>
    public ITransportPeer? Peer => _peer;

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
    public AddressState Address { get; set; }

    /// <summary>The seat's proof, issued when it joined a room and renewed each time it is taken back; empty outside a room.</summary>
    public SeatToken Token { get; set; }

    /// <summary>Silent for longer than the server's away time, or without a connection: the others see it frozen.</summary>
    public bool Away { get; set; }

    /// <summary>Server clock of the last packet from this client.</summary>
    public long LastHeardMs { get; set; }

    /// <summary>Reliable packets of this client handled so far, over all its connections.</summary>
    public uint ReliableIn { get; set; }

    /// <summary>The count of <see cref="ReliableIn"/> last told to the client.</summary>
    public uint AckedOut { get; set; }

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

    public void SendPacket(ReadOnlySpan<byte> packet, bool reliable) => _peer?.Send(packet, reliable);

    /// <summary>A new connection for the same seat; whatever was batched for the old one goes.</summary>
    public void Attach(ITransportPeer peer)
    {
        _peer = peer;
        Reliable.Clear();
        Unreliable.Clear();
        RefreshLimits();
    }

    /// <summary>The connection is gone; the seat stays.</summary>
    public void Detach()
    {
        _peer = null;
        Reliable.Clear();
        Unreliable.Clear();
    }

    public void RefreshLimits()
    {
        if (_peer != null)
        {
            Reliable.Limit = _peer.MaxPacketSize(reliable: true);
            Unreliable.Limit = _peer.MaxPacketSize(reliable: false);
        }
    }
}
