namespace Cratefall.Game;

/// <summary>Why the connection to the room service ended; the names are what the disconnect popup shows.</summary>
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
}
