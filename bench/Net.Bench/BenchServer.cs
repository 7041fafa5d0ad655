using Cratefall.Rooms.Server;

namespace Cratefall.Net.Bench;

/// <summary>The server the benchmarks run: its defaults, except the per-address limits, since every bench client comes from 127.0.0.1.</summary>
internal static class BenchServer
{
    public static RoomServerOptions Options() => new()
    {
        MaxConnectionsPerAddress = 100_000,
        MaxRoomsPerAddress = 100_000,
        RoomCreationsPerMinutePerAddress = 1_000_000,
    };
}
