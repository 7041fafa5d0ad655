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
    /// A participant silent for this long is shown to the others as away (frozen, not gone) and, if it was the
    /// master, the role moves on at once. Its game's main loop sends something at least every 200 ms.
    /// </summary>
    public int AwayAfterMs { get; set; } = 2000;

    /// <summary>
    /// How long a participant whose connection is lost keeps its seat (actor, properties, objects) for a new
    /// connection that presents its seat token. Counted from the last packet heard; 0: a lost connection leaves at once.
    /// </summary>
    public int ReconnectWindowMs { get; set; } = 20_000;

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

    /// <summary>The hosted game's room shape, budgets and property rules.</summary>
    public RoomRules Rules { get; set; } = RoomRules.Default;

    /// <summary>Live connections from one IP address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Live rooms created from one IP address.</summary>
    public int MaxRoomsPerAddress { get; set; } = 32;

    /// <summary>Rooms one IP address may create per minute (burst: the same number).</summary>
    public int RoomCreationsPerMinutePerAddress { get; set; } = 30;

    /// <summary>Room requests (join, create, leave) one connection may make per second (burst: twice that).</summary>
    public int RoomRequestsPerSecond { get; set; } = 5;

    /// <summary>
    /// Room names from one address that may miss (join of a name that does not exist, or a join-or-create that
    /// had to create) before its requests by name are held back.
    /// </summary>
    public int FreeJoinMisses { get; set; } = 8;

    /// <summary>Longest hold of a request by name; the hold starts at 1 s and doubles with each further miss.</summary>
    public int JoinMissMaxDelayMs { get; set; } = 30_000;

    /// <summary>One counted miss is forgotten after this long.</summary>
    public int JoinMissForgivenAfterMs { get; set; } = 30_000;

    /// <summary>The server runs inside a player's game: its stop is announced to every client as that host closing.</summary>
    public bool HostedByPlayer { get; set; }

    /// <summary>The transport; null: real UDP sockets. Tests use an in-memory network.</summary>
    public Transport.ITransportFactory? Transport { get; set; }

    /// <summary>Clock of every rate, budget and counter rule (tests advance a fake one).</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}
