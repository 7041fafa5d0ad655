using System.Net;

namespace Cratefall.Rooms.Transport;

/// <summary>One connection of a server transport, as the room service sees it.</summary>
public interface ITransportPeer
{
    /// <summary>Unique among the transport's live connections.</summary>
    int Id { get; }

    /// <summary>The room service's own data for this connection.</summary>
    object? Tag { get; set; }

    IPEndPoint RemoteEndPoint { get; }

    int RoundTripMs { get; }

    /// <summary>Largest packet that leaves unfragmented on this delivery class.</summary>
    int MaxPacketSize(bool reliable);

    /// <summary>Reliable packets arrive once and in order; the others may be lost, and an older one never follows a newer one.</summary>
    void Send(ReadOnlySpan<byte> packet, bool reliable);
}
