using System.Net;

namespace Cratefall.Rooms.Transport;

/// <summary>
/// The server's side of a transport: accepts connections and moves packets. Every event is raised from
/// <see cref="Poll"/>, on the thread that calls it.
/// </summary>
public interface IServerTransport : IDisposable
{
    /// <summary>The bound port (after <see cref="Start"/>).</summary>
    int Port { get; }

    int ConnectedCount { get; }

    long BytesSent { get; }

    long BytesReceived { get; }

    bool Start(IPAddress bind, int port);

    /// <summary>Raises what arrived since the last call.</summary>
    void Poll();

    /// <summary>Sends what was queued; <paramref name="elapsedMs"/> drives the timers of a transport without threads of its own.</summary>
    void Update(double elapsedMs);

    /// <summary>Closes one connection, telling the other side with <paramref name="data"/>; no disconnect event follows for it.</summary>
    void Disconnect(ITransportPeer peer, ReadOnlySpan<byte> data);

    void DisconnectAll(ReadOnlySpan<byte> data);

    /// <summary>Closes every connection and the socket.</summary>
    void Stop();

    /// <summary>Closes the socket without a word to anyone, as a killed process does.</summary>
    void Abort();
}

/// <summary>What a server transport reports, from inside <see cref="IServerTransport.Poll"/>.</summary>
public interface IServerTransportEvents
{
    /// <summary>Answer with <see cref="IConnectionRequest.Accept"/> or <see cref="IConnectionRequest.Reject"/> before returning.</summary>
    void OnConnectionRequest(IConnectionRequest request);

    void OnConnected(ITransportPeer peer);

    void OnDisconnected(ITransportPeer peer, TransportCloseReason reason);

    /// <summary>The span is valid only during the call.</summary>
    void OnReceive(ITransportPeer peer, ReadOnlySpan<byte> packet, bool reliable);

    void OnLatencyUpdate(ITransportPeer peer);

    void OnNetworkError(IPEndPoint endPoint, string error);

    /// <summary>A datagram from <paramref name="endPoint"/> began a message longer than the protocol allows and was dropped.</summary>
    void OnOversizedMessage(IPEndPoint endPoint);
}

/// <summary>A connection request waiting for its answer.</summary>
public interface IConnectionRequest
{
    IPEndPoint RemoteEndPoint { get; }

    /// <summary>What the client sent with its request.</summary>
    ReadOnlySpan<byte> Payload { get; }

    /// <summary>Accepts; <see cref="IServerTransportEvents.OnConnected"/> follows (possibly before this returns).</summary>
    ITransportPeer Accept();

    void Reject(ReadOnlySpan<byte> data);
}
