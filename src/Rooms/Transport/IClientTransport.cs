namespace Cratefall.Rooms.Transport;

/// <summary>
/// The client's side of a transport: one connection to one server. Every event is raised from
/// <see cref="Poll"/>, on the thread that calls it. A transport connects once; a new connection needs a new transport.
/// </summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; false when no socket can be opened.</summary>
    bool Connect(string host, int port, ReadOnlySpan<byte> payload);

    /// <summary>Raises what arrived; <paramref name="elapsedMs"/> drives the timers of a transport without threads of its own.</summary>
    void Poll(double elapsedMs);

    /// <summary>Sends what was queued now.</summary>
    void Flush();

    void Send(ReadOnlySpan<byte> packet, bool reliable);

    int MaxPacketSize(bool reliable);

    int RoundTripMs { get; }

    /// <summary>Milliseconds since anything (the transport's keep-alives included) last arrived from the server.</summary>
    double SilentMs { get; }

    /// <summary>
    /// True once the server's address has refused a datagram (nothing listens there any more): a lost server, as
    /// opposed to a lost network. Only a transport on real sockets can tell; the others never do.
    /// </summary>
    bool ServerRefused { get; }

    /// <summary>Closes the connection and tells the server.</summary>
    void Disconnect();

    /// <summary>Closes the socket without a word (the server sees a timeout).</summary>
    void Abort();
}

/// <summary>What a client transport reports, from inside <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportEvents
{
    void OnConnected();

    /// <summary>The connection ended; <paramref name="data"/> is what the server said with a rejection or a close.</summary>
    void OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> data);

    /// <summary>The span is valid only during the call.</summary>
    void OnReceive(ReadOnlySpan<byte> packet);

    void OnLatencyUpdate(int roundTripMs);

    void OnNetworkError(string error);
}
