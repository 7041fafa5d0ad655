namespace Cratefall.Rooms.Server;

/// <summary>Tuning and limits of a <see cref="RoomServer"/>.</summary>
public sealed class RoomServerOptions
{
    /// <summary>
    /// Interval of the server tick in milliseconds; all traffic for one client within a tick is batched.
    /// 0: tick continuously (lowest latency, keeps one core busy).
    /// </summary>
    public int TickIntervalMs { get; set; } = 1;

    /// <summary>When true no tick thread runs; the owner calls <see cref="RoomServer.Tick"/> (tests).</summary>
    public bool ManualTick { get; set; }

    /// <summary>A client silent for this long is dropped and handled as a leave.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// True: the tick thread also receives and sends (no transport threads, fewer hand-overs between threads).
    /// False: the transport receives and sends on its own two threads.
    /// </summary>
    public bool SingleThreadedTransport { get; set; }

    public int MaxConnections { get; set; } = 10_000;

    public int MaxRooms { get; set; } = 5_000;

    /// <summary>Frames a client may send per second before it is disconnected.</summary>
    public int MaxFramesPerSecond { get; set; } = 10_000;

    /// <summary>Bytes a client may send per second before it is disconnected.</summary>
    public int MaxBytesPerSecond { get; set; } = 1_000_000;
}
