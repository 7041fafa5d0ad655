using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Server;

namespace Cratefall.Game.Tests.Match;

/// <summary>
/// A room server on 127.0.0.1 (ephemeral port), the game joined to one room through its adapters, and the
/// "InGame" scene loaded. Other participants are plain room clients in the same process, serviced every frame.
/// </summary>
internal sealed class MatchRoom : IDisposable
{
    public const string Version = "arena-test";
    private readonly List<RawPeer> _peers = new();

    private MatchRoom(RoomServer server, GameHost game, string room)
    {
        Server = server;
        Game = game;
        RoomName = room;
    }

    public RoomServer Server { get; }
    public GameHost Game { get; }
    public string RoomName { get; }

    /// <summary>
    /// Joins a fresh room of the match kind <paramref name="kind"/>; with <paramref name="peersFirst"/> peers join
    /// before the game so one of them is master.
    /// </summary>
    /// <param name="gateway">Where the game reaches the server, given the server's port (a network-conditions proxy, say); the peers go direct.</param>
    public static MatchRoom Start(int peersFirst = 0, bool spawners = false, int maxPlayers = 6, Game_Type kind = Game_Type.Normal, int? seed = null, Func<int, int>? gateway = null)
    {
        MatchRoom m = Connect(peersFirst, maxPlayers, kind, seed, gateway);
        try
        {
            Net.JoinOrCreateRoom(m.RoomName, new RoomOptions { MaxPlayers = (byte)maxPlayers });
            m.RunUntil(() => Net.InRoom, "join");
            Global._bPlayEff = true;
            m.EnterMatchScene();
            if (!spawners)
            {
                if (BlockManager.instance != null) { BlockManager.instance.Enabled = false; }
                if (HumanManager.instance != null) { HumanManager.instance.Enabled = false; }
                // What the spawners made on their first frame goes, so each test starts with an empty arena.
                m.RunFor(0.2f);
                foreach (WorldUnit u in All<WorldUnit>().Where(u => u is Ob_Block or Human))
                {
                    Net.Destroy(u.SceneObject);
                }
                m.RunUntil(() => !All<WorldUnit>().Any(u => u is Ob_Block or Human), "an empty arena");
            }
            return m;
        }
        catch
        {
            m.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The game in the lobby and connected to the room service, with <paramref name="peersFirst"/> peers already in
    /// <see cref="RoomName"/>; joining is left to the caller.
    /// </summary>
    public static MatchRoom Connect(int peersFirst = 0, int maxPlayers = 6, Game_Type kind = Game_Type.Normal, int? seed = null, Func<int, int>? gateway = null)
    {
        var server = new RoomServer();
        GameHost? game = null;
        MatchRoom? m = null;
        try
        {
            server.Start(0, "127.0.0.1");
            game = new GameHost().Boot("Lobby");
            ServiceEndpoints.RoomsHost = "127.0.0.1";
            ServiceEndpoints.RoomsPort = gateway?.Invoke(server.Port) ?? server.Port;
            m = new MatchRoom(server, game, "R" + Guid.NewGuid().ToString("N")[..8]);
            for (int i = 0; i < peersFirst; i++)
            {
                m.AddPeer(maxPlayers);
            }
            Global._gameType = kind;
            if (seed is { } s)
            {
                // Every random choice of the match follows the seed: slot, spawn points, intervals, kinds.
                MatchRandom.Seed(s);
            }
            Net.GameVersion = Version;
            Net.ConnectUsingSettings();
            m.RunUntil(() => Net.IsConnectedAndReady, "connect");
            return m;
        }
        catch
        {
            // A rig that fails half-way still ends its game host and servers: a host left running keeps the
            // scene singletons, and every later test's lobby would find the old ones instead of its own.
            if (m is not null)
            {
                m.Dispose();
            }
            else
            {
                game?.Dispose();
                server.Dispose();
            }
            throw;
        }
    }

    public RawPeer AddPeer(int maxPlayers = 6)
    {
        var peer = new RawPeer(Server.Port, Version);
        _peers.Add(peer);
        RunUntil(() => peer.Client.InLobby, "peer connect");
        peer.Client.JoinOrCreateRoom(RoomName, new Cratefall.Rooms.Client.RoomOptions { MaxPlayers = maxPlayers });
        RunUntil(() => peer.Client.InRoom, "peer join");
        return peer;
    }

    public RawPeer Peer(int index) => _peers[index];

    /// <summary>The lobby's matchmaking loads the match scene on joining; where it does not, load it here.</summary>
    private void EnterMatchScene()
    {
        for (int i = 0; i < 10 && BlockManager.instance == null; i++)
        {
            Step();
        }
        if (BlockManager.instance == null)
        {
            Net.LoadLevel("InGame");
        }
        RunUntil(() => BlockManager.instance != null, "the match scene");
        Step();
        Step();
    }

    public void Step(float dt = 1 / 60f)
    {
        foreach (RawPeer p in _peers)
        {
            p.Client.Service();
        }
        Game.Step(dt);
        // The room traffic runs on the real clock (the send rate is 60 a second); let some of it pass per frame.
        Thread.Sleep(2);
    }

    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of real time (the room traffic's clock).</summary>
    public void RunUntilReal(Func<bool> condition, string what, double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && sw.Elapsed.TotalSeconds < seconds)
        {
            Step();
        }
        Assert.True(condition(), $"timed out waiting for {what} ({seconds} s)");
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after 10 s of game time.</summary>
    public void RunUntil(Func<bool> condition, string what, float maxSeconds = 10f)
    {
        for (int i = 0; i < maxSeconds * 60 && !condition(); i++)
        {
            Step();
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>The avatar the match manager spawns, if it does so within a second.</summary>
    public Player? WaitForOwnAvatar()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 1 && Player.instance == null)
        {
            Step();
        }
        if (Player.instance != null)
        {
            // Past its first frame: colour, skin and protection are applied.
            Step();
        }
        return Player.instance;
    }

    /// <summary>Publishes the slot and skin and spawns the local avatar as the match manager does.</summary>
    public Player SpawnLocalAvatar(int idx = 0, Skin_Type skin = Skin_Type.Skin_1)
    {
        // The match manager may already be spawning it.
        Player? spawned = WaitForOwnAvatar();
        if (spawned != null)
        {
            return spawned;
        }
        Net.LocalPlayer!.SetCustomProperties(new Dictionary<string, int> { [Constant.KEY_INDEX] = idx, [Constant.KEY_SKIN] = (int)skin });
        RunUntil(() => Net.LocalPlayer!.CustomProperties.ContainsKey(Constant.KEY_INDEX), "own i");
        Net.Instantiate("Prefab/Chr/Chr_1", Vector3.Zero);
        RunUntil(() => Player.instance != null, "own avatar");
        Step();
        return Player.instance!;
    }

    /// <summary>Makes a room object spawn and waits until it exists here.</summary>
    public T SpawnRoomObject<T>(string template, Vector3? at = null) where T : Component
    {
        var before = new HashSet<T>(All<T>());
        // A block is dropped from the spawn line, as the game drops it.
        Vector3 from = template == BlockManager.TEMPLATE && BlockManager.instance != null ? BlockManager.instance.Get_Position_Randomly() : Vector3.Zero;
        Net.InstantiateRoomObject(template, from);
        T? made = null;
        RunUntil(() => (made = All<T>().FirstOrDefault(x => !before.Contains(x))) != null, "spawn of " + template);
        if (at is { } p)
        {
            made!.Transform.Position = p;
        }
        return made!;
    }

    public static List<T> All<T>() where T : class
    {
        var found = new List<T>();
        foreach (SceneObject root in EngineHost.Current.World.Roots)
        {
            found.AddRange(root.GetComponentsInChildren<T>());
        }
        return found;
    }

    public void Dispose()
    {
        foreach (RawPeer p in _peers)
        {
            p.Dispose();
        }
        if (Net.IsConnected)
        {
            Net.Disconnect();
        }
        Game.Dispose();
        Server.Dispose();
    }
}
