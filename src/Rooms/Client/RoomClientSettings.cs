using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Client;

/// <summary>How a <see cref="RoomClient"/> connects and paces its traffic.</summary>
public sealed record RoomClientSettings
{
    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 7777;

    /// <summary>Clients of different game versions never meet.</summary>
    public string GameVersion { get; init; } = "1.0";

    /// <summary>Outgoing flushes per second; everything queued between two flushes is batched.</summary>
    public int SendRate { get; init; } = 60;

    /// <summary>View-state sends per second; the latest state per view is sent at this rate.</summary>
    public int SerializationRate { get; init; } = 60;

    /// <summary>The client's own log lines below this level are dropped.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Error;

    public ILogger? Logger { get; init; }

    /// <summary>
    /// A silent server's connection is given up after this many milliseconds. In a room that is not the end: the
    /// client tries new connections until the server's reconnection window passes.
    /// </summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>In a room, silence from the server for this long raises <see cref="IRoomCallbacks.OnReconnecting"/>.</summary>
    public int ReconnectingAfterMs { get; init; } = 2000;

    /// <summary>False: a lost connection ends the room at once, as a client without a seat token would.</summary>
    public bool Reconnect { get; init; } = true;

    /// <summary>The transport; null: real UDP sockets.</summary>
    public Transport.ITransportFactory? Transport { get; init; }

    /// <summary>Clock of the send rates, heartbeats and the reconnection; null: the system's.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>
    /// True (default): the transport keeps its own receive and keep-alive threads, so a long frame does not
    /// time the connection out. False: all work happens inside <see cref="RoomClient.Service"/> (bots, tests).
    /// </summary>
    public bool UseBackgroundThreads { get; init; } = true;
}
