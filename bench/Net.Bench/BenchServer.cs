using Cratefall.Rooms.Server;

namespace Cratefall.Net.Bench;

/// <summary>The server the benchmarks run: its defaults, except the per-address limits and slow-downs, since every bench client comes from 127.0.0.1.</summary>
internal static class BenchServer
{
    public static RoomServerOptions Options() => new()
    {
        MaxConnectionsPerAddress = 100_000,
        MaxRoomsPerAddress = 100_000,
        RoomCreationsPerMinutePerAddress = 1_000_000,
        // Each trial's friend room is a name that did not exist yet: from one address that would soon be held back.
        FreeJoinMisses = 1_000_000,
    };
}
