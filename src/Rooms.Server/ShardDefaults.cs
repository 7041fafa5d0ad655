namespace Cratefall.Rooms.ServerHost;

/// <summary>How many shards a dedicated server runs unless told.</summary>
internal static class ShardDefaults
{
    /// <summary>
    /// Each shard keeps about three threads busy under load (its tick, the transport's receive and send threads),
    /// so one shard per four cores leaves room for them and for the kernel's share of the UDP work.
    /// </summary>
    public static int ForThisMachine() => Math.Clamp(Environment.ProcessorCount / 4, 1, 16);
}
