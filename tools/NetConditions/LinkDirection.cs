namespace Cratefall.NetConditions;

/// <summary>Which way through the proxy: from the clients to the server, back, or both.</summary>
[Flags]
public enum LinkDirection
{
    None = 0,
    ClientToServer = 1,
    ServerToClient = 2,
    Both = ClientToServer | ServerToClient,
}
