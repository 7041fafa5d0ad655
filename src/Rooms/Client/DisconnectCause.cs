namespace Cratefall.Rooms.Client;

/// <summary>Why a client lost its connection.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The server shut down and said so.</summary>
    ServerShutdown,
    /// <summary>The server stopped answering.</summary>
    Timeout,
    /// <summary>The server speaks another protocol version.</summary>
    VersionMismatch,
    /// <summary>The server refused the connection (full, bad request).</summary>
    Rejected,
    /// <summary>The game called <see cref="RoomClient.Disconnect"/>.</summary>
    ClientRequested,
    /// <summary>A socket or route error.</summary>
    NetworkError,
    /// <summary>No server answered the connection request.</summary>
    ServerUnreachable,
    /// <summary>The server closed the connection because of a message it could not accept.</summary>
    ProtocolError,
}
