namespace Cratefall.Rooms.Transport;

/// <summary>Why a transport connection ended.</summary>
public enum TransportCloseReason
{
    /// <summary>Nothing arrived from the other side for the transport's timeout.</summary>
    Timeout,
    /// <summary>The connection request was never answered.</summary>
    ConnectionFailed,
    /// <summary>The server refused the connection request (its data says why).</summary>
    Rejected,
    /// <summary>The other side closed the connection (its data says why).</summary>
    ClosedByRemote,
    /// <summary>This side closed it.</summary>
    ClosedLocally,
    /// <summary>A socket or route error.</summary>
    NetworkError,
}
