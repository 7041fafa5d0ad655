namespace Cratefall.Rooms.Server;

/// <summary>A snapshot of server counters; totals since start.</summary>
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
    int Participants = 0);
