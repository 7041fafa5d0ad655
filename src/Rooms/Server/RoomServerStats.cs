namespace Cratefall.Rooms.Server;

/// <summary>A snapshot of server counters; totals since start. <see cref="HeldSeats"/>: seats waiting for their connection to come back.</summary>
public readonly record struct RoomServerStats(
    int Connections,
    int Rooms,
    long PacketsReceived,
    long FramesReceived,
    long FramesRelayed,
    long PacketsSent,
    long ProtocolViolations,
    long AllocatedBytesOnTickThread,
    long Ticks,
    int HeldSeats = 0,
    int Participants = 0)
{
    /// <summary>Two shards' counters together.</summary>
    public RoomServerStats Add(RoomServerStats o) => new(Connections + o.Connections, Rooms + o.Rooms, PacketsReceived + o.PacketsReceived,
        FramesReceived + o.FramesReceived, FramesRelayed + o.FramesRelayed, PacketsSent + o.PacketsSent, ProtocolViolations + o.ProtocolViolations,
        AllocatedBytesOnTickThread + o.AllocatedBytesOnTickThread, Ticks + o.Ticks, HeldSeats + o.HeldSeats, Participants + o.Participants);
}
