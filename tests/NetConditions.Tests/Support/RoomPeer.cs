/*
 * Drives one RoomClient and collects its callbacks in lists that tests poll. The constructor
 * registers for callbacks and starts connecting; after that, Until moves things along by calling
 * Service on each peer it is given. QuickMatch is built on Until and so blocks until this peer is
 * in a room. The lists have no lock, so callbacks must arrive on the thread that runs the test.
 */
using System.Diagnostics;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;

namespace Cratefall.NetConditions.Tests.Support;

/// <summary>A room client that records what the room told it.</summary>
internal sealed class RoomPeer : IRoomCallbacks, IDisposable
{
    public RoomPeer(int port)
    {
        // Registered before Connect, so no early callback is missed. Client already exists here
        // because property initializers run before the constructor body.
        Client.AddCallbackTarget(this);
        Client.Connect(new RoomClientSettings { Host = "127.0.0.1", Port = port, GameVersion = "1.0" });
    }

    public RoomClient Client { get; } = new();

    public List<string> Events { get; } = [];

    public List<NetworkObject> Spawned { get; } = [];

    public List<(int Sender, string Method, object?[] Args)> Rpcs { get; } = [];

    public bool JoinRandomFailed { get; private set; }

    public void OnConnectedToMaster() => Events.Add("master");

    public void OnDisconnected(DisconnectCause cause, string message) => Events.Add($"disconnected {cause} {message}");

    public void OnJoinRandomFailed(RoomFailureReason reason, string message)
    {
        JoinRandomFailed = true;
        Events.Add($"joinRandomFailed {reason}");
    }

    public void OnJoinedRoom(Room room) => Events.Add($"joined {room.Name}");

    public void OnObjectSpawned(NetworkObject obj) => Spawned.Add(obj);

    /// <summary>
    /// A call without a sender is recorded under actor number 0.
    /// </summary>
    public void OnRpcReceived(NetworkObject obj, int viewId, Participant? sender, string method, object?[] args) =>
        Rpcs.Add((sender?.ActorNumber ?? 0, method, args));

    /// <summary>The game's quick match: any open room, else a new one for six.</summary>
    public void QuickMatch(params RoomPeer[] others)
    {
        // The other peers are serviced during the waits too, so their connections stay alive
        // meanwhile.
        var all = others.Append(this).ToArray();
        Until(() => Client.InLobby, all);
        // Cleared before the attempt; a failure left from an earlier one would end the wait below
        // at once.
        JoinRandomFailed = false;
        Assert.True(Client.JoinRandom());
        // A join ends in one of two ways, and waiting for either lets a refusal lead straight to
        // creating a room instead of running into the timeout.
        Until(() => Client.InRoom || JoinRandomFailed, all);
        if (!Client.InRoom)
        {
            Assert.True(Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
            Until(() => Client.InRoom, all);
        }
    }

    /// <summary>Services every peer until <paramref name="condition"/> holds; fails with their events after the timeout.</summary>
    public static void Until(Func<bool> condition, RoomPeer[] peers, int timeoutMs = 30_000)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before any servicing, so if it already holds, the method returns
        // without calling Service.
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                // Lists the events of all peers, because the one that got stuck may not be the one
                // being waited for.
                throw new TimeoutException("not reached; events: " + string.Join(" | ", peers.Select(p => string.Join(", ", p.Events))));
            }
            foreach (var p in peers)
            {
                p.Client.Service();
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Client.Dispose();
}
