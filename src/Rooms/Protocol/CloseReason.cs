namespace Cratefall.Rooms.Protocol;

/// <summary>First byte of the data the server sends when it closes or rejects a connection.</summary>
internal enum CloseReason : byte
{
    None = 0,
    ServerShutdown = 1,
    VersionMismatch = 2,
    ProtocolViolation = 3,
    RateLimited = 4,
    ServerFull = 5,
    BadRequest = 6,
    /// <summary>A resume token the server no longer holds a seat for (the reconnection window passed).</summary>
    SeatExpired = 7,
    /// <summary>The server ran inside a player's game, and that game closed.</summary>
    HostClosed = 8,
}
