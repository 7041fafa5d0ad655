/*
 * Joins the match server as a second participant by driving a RoomClient directly, so a test can
 * act as a remote player and see what reaches one. The constructor registers the object for
 * callbacks before it connects; remote calls, spawns and destroys then collect in Calls and
 * Spawned, while SetProps and SendState carry data the other way.
 */
using Cratefall.Rooms.Client;

namespace Cratefall.Game.Tests.Match;

/// <summary>Another participant: a plain room client with no engine of its own.</summary>
internal sealed class RawPeer : IDisposable, IRoomCallbacks
{
    public RawPeer(int port, string version)
    {
        Client = new RoomClient();
        Client.AddCallbackTarget(this);
        Client.Connect(new RoomClientSettings { Host = "127.0.0.1", Port = port, GameVersion = version });
    }

    public RoomClient Client { get; }

    /// <summary>Remote calls this participant received: view id, method, arguments.</summary>
    public List<(int ViewId, string Method, object?[] Args)> Calls { get; } = new();

    public List<NetworkObject> Spawned { get; } = new();

    public void OnRpcReceived(NetworkObject obj, int viewId, Cratefall.Rooms.Client.Participant? sender, string method, object?[] args) =>
        Calls.Add((viewId, method, args));

    public void OnObjectSpawned(NetworkObject obj) => Spawned.Add(obj);

    /// <summary>
    /// Spawned therefore lists what exists at this peer now, not a history of what it has seen.
    /// </summary>
    public void OnObjectDestroyed(NetworkObject obj) => Spawned.Remove(obj);

    public void SetProps(int idx, Skin_Type skin) =>
        Client.SetProperties(new Dictionary<string, int> { ["i"] = idx, ["l"] = (int)skin });

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Sends a state as the game's network view writes it: this peer's clock, position, horizontal scale.</summary>
    public void SendState(int viewId, System.Numerics.Vector3 p, float scaleX = 1)
    {
        var b = new byte[20];
        // Layout, little-endian: milliseconds at 0, X at 4, Y at 8, Z at 12, scale at 16. The
        // clock started with this peer, so the stamps keep real spacing between states.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)_clock.ElapsedMilliseconds);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4), p.X);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), p.Y);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(12), p.Z);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(16), scaleX);
        Client.SendViewState(viewId, b);
        Client.SendOutgoingNow();
    }

    public void Dispose() => Client.Dispose();
}
