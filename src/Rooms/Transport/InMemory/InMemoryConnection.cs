using System.Net;

namespace Cratefall.Rooms.Transport.InMemory;

/// <summary>Both ends of one in-memory connection: the two wires and what each side last heard.</summary>
internal sealed class InMemoryConnection
{
    public InMemoryConnection(IPEndPoint client, InMemoryWire up, InMemoryWire down)
    {
        ClientEndPoint = client;
        Up = up;
        Down = down;
    }

    public IPEndPoint ClientEndPoint { get; }

    /// <summary>Client to server.</summary>
    public InMemoryWire Up { get; }

    /// <summary>Server to client.</summary>
    public InMemoryWire Down { get; }

    /// <summary>The server's side once it has answered the request; null before.</summary>
    public InMemoryPeer? ServerSide { get; set; }

    public bool Rejected { get; set; }

    /// <summary>The client's socket is gone: nothing it sent later exists, and nothing reaches it.</summary>
    public bool ClientGone { get; set; }
}
