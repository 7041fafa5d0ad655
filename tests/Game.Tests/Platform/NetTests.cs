/*
 * Runs the game against a real room server in the same process, with a second client beside it,
 * and follows the path from connecting to a destroyed object. Each test gets its own server, game
 * and client from the constructor. JoinAsFirst brings the game into a room it creates itself,
 * after which the second client joins at random and finds that room. Nothing moves on its own in
 * the game or the second client: Until drives both in turn, so each network result has to be
 * waited for through it.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Server;

namespace Cratefall.Game.Tests.Platform;

public sealed class NetTests : IDisposable
{
    private readonly RoomServer _server = new(new RoomServerOptions());
    private readonly GameHost _game;
    private readonly RoomClient _other = new();
    private readonly OtherSide _otherSide = new();

    public NetTests()
    {
        // Port 0 lets the system choose a free port, so the real number can be read from the
        // server only after Start.
        _server.Start(0, "127.0.0.1");
        _game = new GameHost(testContent: true);
        _game.Boot("Lobby");
        // These tests drive the rooms themselves; the lobby's matchmaking would take them to the match.
        SceneObject.Find("PvpConnect")?.SetActive(false);
        // The endpoints are static settings, pointed at this test's server before JoinAsFirst
        // connects the game.
        ServiceEndpoints.RoomsHost = "127.0.0.1";
        ServiceEndpoints.RoomsPort = _server.Port;
        _other.AddCallbackTarget(_otherSide);
    }

    public void Dispose()
    {
        // Both clients go before the server they are connected to.
        _other.Dispose();
        _game.Dispose();
        _server.Dispose();
    }

    private sealed class Probe : RoomCallbacks
    {
        public readonly List<string> Events = new();
        public override void OnConnectedToMaster() => Events.Add("master");
        /// <summary>
        /// A fresh server has no room to join, so the random join fails and the game creates one
        /// here. This is what makes it the first player and master.
        /// </summary>
        public override void OnJoinRandomFailed(short returnCode, string message)
        {
            Events.Add("random-failed");
            Net.CreateRoom(null, new RoomOptions { MaxPlayers = 6 });
        }
        public override void OnJoinedRoom() => Events.Add("joined");
        public override void OnPlayerEnteredRoom(Participant p) => Events.Add("entered");
        /// <summary>
        /// The keys are sorted so that the entry does not depend on dictionary order: a change of l
        /// and i reads "props:me:i,l".
        /// </summary>
        public override void OnPlayerPropertiesUpdate(Participant target, IReadOnlyDictionary<string, int> changed) =>
            Events.Add($"props:{(target.IsLocal ? "me" : "other")}:{string.Join(",", changed.Keys.Order(StringComparer.Ordinal))}");
    }

    /// <summary>
    /// Implements just the callbacks the tests read; the interface's other members fall back on
    /// their default bodies.
    /// </summary>
    private sealed class OtherSide : IRoomCallbacks
    {
        public readonly List<NetworkObject> Spawned = new();
        public readonly List<string> Rpcs = new();
        public int States;
        public void OnObjectSpawned(NetworkObject obj) => Spawned.Add(obj);
        public void OnRpcReceived(NetworkObject obj, int viewId, Cratefall.Rooms.Client.Participant? sender, string method, object?[] args) =>
            Rpcs.Add($"{method}({string.Join(",", args)})");
        public void OnViewStateReceived(NetworkObject obj, int viewId, ReadOnlySpan<byte> state) => States++;
    }

    /// <summary>Steps the game and services the second client until the condition holds.</summary>
    private bool Until(Func<bool> cond, float seconds = 5)
    {
        // The limit is real time, not game frames, because the answers come over the network.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            // Both sides are driven from this one thread; leaving either out would stall any
            // exchange that needs its reply.
            _game.Step();
            _other.Service();
            if (cond()) { return true; }
            Thread.Sleep(2);
        }
        // A last look after the time is up. The result is returned, not asserted, so callers have
        // to check it themselves.
        return cond();
    }

    private Probe JoinAsFirst()
    {
        // Added before connecting, so the probe is there to hear the connected callback that the
        // first wait looks for.
        Probe probe = SceneObject.Create("Probe").AddComponent<Probe>();
        Net.ConnectUsingSettings();
        Net.GameVersion = "test";
        Assert.True(Until(() => probe.Events.Contains("master")));
        // This join is expected to fail; Probe answers by creating a room, and that room is what
        // the wait below sees.
        Net.JoinRandomRoom();
        Assert.True(Until(() => Net.InRoom));
        return probe;
    }

    [Fact]
    public void First_player_creates_a_room_the_second_joins_and_properties_echo_to_both()
    {
        Probe probe = JoinAsFirst();
        Assert.Equal(new[] { "master", "random-failed", "joined" }, probe.Events);
        Assert.True(Net.IsMasterClient);
        Assert.Equal(6, Net.CurrentRoom!.MaxPlayers);

        _other.Connect(new RoomClientSettings { Host = "127.0.0.1", Port = _server.Port, GameVersion = "test" });
        Assert.True(Until(() => _other.InLobby));
        _other.JoinRandom();
        // Waits for both views of the join, since the second client can be in the room before the
        // game has heard of it.
        Assert.True(Until(() => _other.InRoom && probe.Events.Contains("entered")));
        Assert.Equal(2, Net.PlayerList.Length);
        Assert.Single(Net.PlayerListOthers);

        Net.LocalPlayer!.SetCustomProperties(new Dictionary<string, int> { ["i"] = 2, ["l"] = 70 });
        // The new values are read after the update callback has come back, not straight after the
        // call that set them.
        Assert.True(Until(() => probe.Events.Contains("props:me:i,l")));
        Assert.Equal(2, Net.LocalPlayer!.CustomProperties["i"]);
        Assert.True(Until(() => _other.CurrentRoom!.Find(Net.LocalPlayer!.ActorNumber)!.Properties.ContainsKey("l")));
        // A participant may set its own properties only; for another's the call returns false.
        Assert.False(Net.PlayerListOthers[0].SetCustomProperties(new Dictionary<string, int> { ["i"] = 1 }));
    }

    [Fact]
    public void Spawned_objects_get_their_view_before_creation_sync_state_and_call_only_remote_methods()
    {
        JoinAsFirst();
        _other.Connect(new RoomClientSettings { Host = "127.0.0.1", Port = _server.Port, GameVersion = "test" });
        Assert.True(Until(() => _other.InLobby));
        _other.JoinRandom();
        Assert.True(Until(() => _other.InRoom));

        Net.Instantiate("Prefab/Test/NetProbe", new Vector3(1, 2, 0));
        Assert.True(Until(() => NetProbe.Created.Count == 1 && _otherSide.Spawned.Count == 1));
        NetProbe mine = NetProbe.Created[0];
        Assert.True(mine.MineAtCreate);
        Assert.Equal(new Vector3(1, 2, 0), mine.Transform.Position);

        mine.Transform.Position = new Vector3(3, 4, 0);
        // Shows that moving the object sends states; their content is not looked at here.
        Assert.True(Until(() => _otherSide.States > 0));

        mine.GetComponent<NetworkView>()!.RPC("Ping", 7, Dir.Right);
        Assert.True(Until(() => _otherSide.Rpcs.Count == 1));
        Assert.Equal("Ping(7,1)", _otherSide.Rpcs[0]);
        // The peer has the call by now and the caller's count is still zero, so RPC does not run
        // the method locally.
        Assert.Equal(0, mine.Pings);

        // The other side calls back: only the remote-marked method open to any sender runs here.
        NetworkObject obj = _otherSide.Spawned[0];
        // The 0 must arrive as Dir.Left. The caller does not own the object, which is why Ping is
        // marked AnySender.
        _other.SendRpc(obj.FirstViewId, "Ping", 5, 0);
        _other.SendRpc(obj.FirstViewId, "NotRemote");
        Assert.True(Until(() => mine.Pings == 1));
        // A condition that is never true makes this a plain wait of 0.2 seconds, in which a
        // wrongly accepted NotRemote call would still be counted.
        Until(() => false, 0.2f);
        Assert.Equal(0, mine.NotRemoteCalls);
        Assert.Equal(Dir.Left, mine.LastDir);

        Net.Destroy(mine.SceneObject);
        Assert.True(Until(() => mine == null));
    }

    public sealed class NetProbe : Behaviour
    {
        /// <summary>
        /// Static, because the game builds the instances from the prefab and the test has no other
        /// reference to them.
        /// </summary>
        public static readonly List<NetProbe> Created = new();
        public bool MineAtCreate;
        public int Pings;
        public int NotRemoteCalls;
        /// <summary>
        /// Starts at a value no test sends, so finding Dir.Left afterwards proves that the argument
        /// was delivered.
        /// </summary>
        public Dir LastDir = Dir.Max;

        protected override void OnCreate()
        {
            // The view is read inside OnCreate on purpose: it must already know its owner before
            // the object's own code runs.
            MineAtCreate = GetComponent<NetworkView>()!.IsMine;
            Created.Add(this);
        }

        [Remote(AnySender = true)]
        public void Ping(int n, Dir d)
        {
            Pings++;
            LastDir = d;
        }

        public void NotRemote() => NotRemoteCalls++;
    }
}
