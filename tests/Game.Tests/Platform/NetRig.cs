using System.Diagnostics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Server;

namespace Cratefall.Game.Tests.Platform;

/// <summary>
/// The game (one participant, through the adapters) and plain room clients as the other participants, on a
/// real room server on 127.0.0.1 with an ephemeral port. Everything is serviced together, on the real clock.
/// </summary>
internal sealed class NetRig : IDisposable
{
    private readonly List<RoomClient> _peers = new();

    /// <param name="matchmaking">Keep the lobby's matchmaking component; without it the test drives the rooms itself.</param>
    public NetRig(string scene = "Lobby", bool testContent = true, RoomServerOptions? serverOptions = null, bool matchmaking = true)
    {
        Server = new RoomServer(serverOptions ?? new RoomServerOptions());
        Server.Start(0, "127.0.0.1");
        Game = new GameHost(testContent: testContent);
        // The host's reset forgets the endpoints' client, not the endpoints: set them after it.
        ServiceEndpoints.RoomsHost = "127.0.0.1";
        ServiceEndpoints.RoomsPort = Server.Port;
        Logs = new LogCapture();
        Game.Boot(scene);
        if (!matchmaking)
        {
            SceneObject.Find("PvpConnect")?.SetActive(false);
        }
    }

    public RoomServer Server { get; }
    public GameHost Game { get; }
    public LogCapture Logs { get; }

    public static string? SceneName => SceneLoader.ActiveScene?.Name;

    /// <summary>A plain room client of the game's version, connected and serviced with the game.</summary>
    public RoomClient AddPeer(IRoomCallbacks? callbacks = null, bool waitForLobby = true)
    {
        var peer = new RoomClient();
        if (callbacks is not null)
        {
            peer.AddCallbackTarget(callbacks);
        }
        peer.Connect(new RoomClientSettings { Host = "127.0.0.1", Port = Server.Port, GameVersion = Net.GameVersion });
        _peers.Add(peer);
        if (waitForLobby)
        {
            Require(() => peer.InLobby, "the peer reaching matchmaking");
        }
        return peer;
    }

    /// <summary>One game frame and one service of every peer.</summary>
    public void Step()
    {
        Game.Step();
        foreach (RoomClient p in _peers.ToArray())
        {
            p.Service();
        }
        Thread.Sleep(1);
    }

    public bool Until(Func<bool> condition, float seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    public void Require(Func<bool> condition, string what, float seconds = 10) =>
        Assert.True(Until(condition, seconds), "timed out waiting for " + what);

    /// <summary>Runs for a while so that anything that would happen has happened.</summary>
    public void Settle(float seconds = 0.3f) => Until(() => false, seconds);

    /// <summary>A plain room client in the named room (created visible for six when it does not exist).</summary>
    public RoomClient PeerIn(string room, PeerLog? log = null)
    {
        RoomClient peer = AddPeer(log);
        log?.Attach(peer);
        peer.JoinOrCreateRoom(room, new Cratefall.Rooms.Client.RoomOptions { MaxPlayers = 6 });
        Require(() => peer.InRoom, "the peer in room " + room);
        return peer;
    }

    /// <summary>The game in the named room (created visible for six when it does not exist).</summary>
    public void GameIn(string room)
    {
        if (!Net.IsConnectedAndReady)
        {
            ConnectGame();
        }
        Assert.True(Net.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 6 }));
        Require(() => Net.InRoom, "the game in room " + room);
    }

    /// <summary>The game reached matchmaking and is ready for room requests.</summary>
    public void ConnectGame()
    {
        Net.ConnectUsingSettings();
        Require(() => Net.IsConnectedAndReady, "the game reaching matchmaking");
    }

    public void Dispose()
    {
        foreach (RoomClient p in _peers)
        {
            p.Dispose();
        }
        Logs.Dispose();
        Game.Dispose();
        Server.Dispose();
    }
}
