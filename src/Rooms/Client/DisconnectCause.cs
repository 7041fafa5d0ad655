namespace Cratefall.Rooms.Client;

/// <summary>Why a client lost its connection.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The server shut down and said so.</summary>
    ServerShutdown,
    /// <summary>The server stopped answering (in a room: for the whole reconnection window).</summary>
    Timeout,
    /// <summary>The server speaks another protocol version.</summary>
    VersionMismatch,
    /// <summary>The server refused the connection (full, bad request).</summary>
    Rejected,
    /// <summary>The game called <see cref="RoomClient.Disconnect"/>.</summary>
    ClientRequested,
    /// <summary>A socket or route error.</summary>
    NetworkError,
    /// <summary>No server answered the connection request, or the server's address refused the client (nothing listens there any more).</summary>
    ServerUnreachable,
    /// <summary>The server closed the connection because of a message it could not accept.</summary>
    ProtocolError,
    /// <summary>The connection was lost and the server no longer held the seat when the client came back (the reconnection window passed).</summary>
    SeatExpired,
    /// <summary>The server ran inside another player's game, and that game closed (a shutdown, announced).</summary>
    HostClosed,
}
