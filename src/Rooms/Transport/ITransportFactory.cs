namespace Cratefall.Rooms.Transport;

/// <summary>Makes the transports of a room server and its clients: real UDP by default, in memory for tests.</summary>
public interface ITransportFactory
{
    IServerTransport CreateServer(IServerTransportEvents events, ServerTransportSettings settings);

    IClientTransport CreateClient(IClientTransportEvents events, ClientTransportSettings settings);
}

/// <summary>How a server transport keeps connections.</summary>
public sealed record ServerTransportSettings
{
    /// <summary>A connection silent this long is closed.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Keep-alive interval.</summary>
    public int PingIntervalMs { get; init; } = 1000;

    /// <summary>No threads of the transport's own: receiving and sending happen in Poll and Update.</summary>
    public bool SingleThreaded { get; init; }

    /// <summary>Largest message a client may send; a longer one closes its connection at its first fragment.</summary>
    public int MaxMessageBytes { get; init; } = Protocol.ProtocolLimits.MaxPacketBytes;
}

/// <summary>How a client transport connects and keeps its connection.</summary>
public sealed record ClientTransportSettings
{
    public int DisconnectTimeoutMs { get; init; } = 5000;

    public int PingIntervalMs { get; init; } = 250;

    /// <summary>Interval between connection requests until one is answered.</summary>
    public int ConnectRetryMs { get; init; } = 100;

    /// <summary>Connection requests sent before giving up.</summary>
    public int MaxConnectAttempts { get; init; } = 50;

    /// <summary>True: the transport receives and keeps the connection alive on threads of its own.</summary>
    public bool BackgroundThreads { get; init; } = true;

    /// <summary>Largest message the server may send.</summary>
    public int MaxMessageBytes { get; init; } = Protocol.ProtocolLimits.MaxPacketBytes;
}
