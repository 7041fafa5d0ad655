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
    int Participants = 0);
