namespace Cratefall.Game;

/// <summary>Why the connection to the room service ended; <see cref="DisconnectText"/> says it to the player.</summary>
public enum DisconnectCause
{
    None,
    ServerShutdown,
    Timeout,
    VersionMismatch,
    Rejected,
    ClientRequested,
    NetworkError,
    ServerUnreachable,
    ProtocolError,
    /// <summary>The connection was lost for longer than the server keeps a seat.</summary>
    SeatExpired,
    /// <summary>The game that hosted the room service closed.</summary>
    HostClosed,
}
