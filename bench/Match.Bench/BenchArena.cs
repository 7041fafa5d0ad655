using System.Diagnostics;
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Game;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Server;

namespace Cratefall.Match.Bench;

/// <summary>The game on a headless host joined to one room, with plain room clients as the other participants.</summary>
internal sealed class BenchArena : IDisposable
{
    private const string Version = "match-bench";
    private const double FrameMs = 1000.0 / 60.0;
    private readonly EngineHost _host;
    private readonly List<RoomClient> _peers = new();
    private readonly bool _awake;
    private readonly string _dataDir;
    private double _nextFrameMs;

    public BenchArena(int port, bool awake)
    {
        _awake = awake;
        _dataDir = Path.Combine(Path.GetTempPath(), "cf-match-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        _host = new EngineHost(new EngineOptions
        {
            ContentRoot = ContentRoot(),
            DataDir = _dataDir,
            Language = "en",
            Assemblies = [typeof(Player).Assembly],
        }, new HeadlessPlatform(1280, 720));
        _host.Boot("Lobby");
        ServiceEndpoints.RoomsHost = "127.0.0.1";
        ServiceEndpoints.RoomsPort = port;
        Net.GameVersion = Version;
        Net.ConnectUsingSettings();
        Pump(() => Net.IsConnectedAndReady);
        Net.JoinOrCreateRoom("bench", new Cratefall.Game.RoomOptions { MaxPlayers = 6 });
        Pump(() => Net.InRoom);
        Port = port;
    }

    public int Port { get; }

    public int Avatars => Count<Player>();

    public int Blocks => Count<Ob_Block>();

    public int Creatures => Count<Human>();

    /// <summary>
    /// Brings the room to its measured state: <paramref name="peers"/> other participants, the match scene, and
    /// <paramref name="blocks"/> crates and <paramref name="creatures"/> creatures spawned within <paramref name="rules"/>.
    /// </summary>
    public void Fill(int blocks, int creatures, int peers, RoomRules rules)
    {
        for (int i = 0; i < peers; i++)
        {
            var c = new RoomClient();
            c.Connect(new RoomClientSettings { Host = "127.0.0.1", Port = Port, GameVersion = Version });
            _peers.Add(c);
            Pump(() => c.InLobby);
            c.JoinOrCreateRoom("bench", new Cratefall.Rooms.Client.RoomOptions { MaxPlayers = 6 });
            Pump(() => c.InRoom);
            c.SetProperties(new Dictionary<string, int> { ["i"] = i + 1, ["l"] = i * 7, ["p"] = 0 });
        }
        // The lobby's matchmaking loads the match scene on joining; where it does not, load it here.
        Pump(() => BlockManager.instance != null, frames: 10, required: false);
        if (BlockManager.instance == null)
        {
            Net.LoadLevel("InGame");
        }
        Pump(() => BlockManager.instance != null);
        Pump(() => false, frames: 3, required: false);
        // Spawning is steady traffic of its own; the cost measured here is that of a full arena.
        BlockManager.instance!.Enabled = false;
        HumanManager.instance!.Enabled = false;

        // What the spawners made on their first frame goes.
        Pump(() => false, frames: 12, required: false);
        foreach (WorldUnit u in All<WorldUnit>())
        {
            if (u is Ob_Block or Human)
            {
                Net.Destroy(u.SceneObject);
            }
        }
        Pump(() => Blocks == 0 && Creatures == 0);

        // A shelf that is not ground: blocks resting there never land, so the room stays full.
        Shelf(new Vector3(0, 2.5f, 0), 26f);
        // The room service takes a participant's spawns only at its rules' rate (beyond a burst, which the
        // spawners' first frame has partly used), so the master fills the arena at that steady rate. Each
        // object goes to its place as it arrives, before a crate can land or fall on a creature.
        var spacing = TimeSpan.FromSeconds(1.1 / rules.SpawnsPerSecond);
        var placed = new HashSet<WorldUnit>();
        for (int i = 0; i < blocks + creatures; i++)
        {
            var since = Stopwatch.StartNew();
            bool block = i < blocks;
            Net.InstantiateRoomObject(block ? BlockManager.TEMPLATE : HumanManager.TEMPLATE_FOLDER + ((i - blocks) % 4 == 0 ? "Human2" : "Human"), Vector3.Zero);
            WorldUnit? made = null;
            Pump(() => (made = All<WorldUnit>().FirstOrDefault(u => (block ? u is Ob_Block : u is Human) && !placed.Contains(u))) != null);
            placed.Add(made!);
            made!.Transform.Position = block
                ? new Vector3(-12f + i % 25, 3.05f + i / 25 * 1.02f, 0)
                : new Vector3(-11f + (i - blocks) * 0.75f, 0.05f, 0);
            Pump(() => since.Elapsed >= spacing, frames: int.MaxValue);
        }
        Pump(() => Blocks == blocks && Creatures == creatures);

        // The match manager spawns the own avatar; without one in the scene, do as it does.
        Pump(() => Player.instance != null, frames: 60, required: false);
        if (Player.instance == null)
        {
            Net.LocalPlayer!.SetCustomProperties(new Dictionary<string, int> { [Constant.KEY_INDEX] = 0, [Constant.KEY_SKIN] = 3 });
            Pump(() => Net.LocalPlayer!.CustomProperties.ContainsKey(Constant.KEY_INDEX));
            Net.Instantiate("Prefab/Chr/Chr_1", Vector3.Zero);
            Pump(() => Player.instance != null);
        }
        // On a ledge of its own above the crates, away from the creatures, so it lives through the run.
        Shelf(new Vector3(0, 9f, 0), 3f);
        Player.instance!.Transform.Position = new Vector3(0, 9.2f, 0);
        for (int i = 0; i < _peers.Count; i++)
        {
            _peers[i].Spawn("Prefab/Chr/Chr_1", new Vector3(-9f + i * 4.5f, 9.2f, 0), Quaternion.Identity, Vector3.One);
        }
        Pump(() => Avatars == peers + 1);
        if (_awake)
        {
            foreach (Rigidbody2D rb in All<Rigidbody2D>())
            {
                rb.SleepingAllowed = false;
            }
        }
    }

    /// <summary>One paced frame; returns the milliseconds the game's frame took.</summary>
    public double Frame(Stopwatch pacer)
    {
        foreach (RoomClient c in _peers)
        {
            c.Service();
        }
        long t0 = Stopwatch.GetTimestamp();
        _host.Step(1 / 60f);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _nextFrameMs += FrameMs;
        double wait = _nextFrameMs - pacer.Elapsed.TotalMilliseconds;
        if (wait > 1)
        {
            Thread.Sleep((int)wait);
        }
        else if (wait < -100)
        {
            _nextFrameMs = pacer.Elapsed.TotalMilliseconds;
        }
        return ms;
    }

    private static void Shelf(Vector3 at, float width)
    {
        SceneObject shelf = SceneObject.Create("BenchShelf");
        shelf.Layer = Layers.NameToLayer("Ground");
        shelf.Transform.Position = at;
        shelf.AddComponent<BoxCollider2D>().Size = new Vector2(width, 0.2f);
    }

    private void Pump(Func<bool> done, int frames = 2000, bool required = true)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            foreach (RoomClient c in _peers)
            {
                c.Service();
            }
            _host.Step(1 / 60f);
            Thread.Sleep(2);
        }
        if (required && !done())
        {
            throw new TimeoutException("the room did not reach the expected state");
        }
    }

    private static int Count<T>() where T : class => All<T>().Count;

    private static List<T> All<T>() where T : class
    {
        var found = new List<T>();
        foreach (SceneObject root in EngineHost.Current.World.Roots)
        {
            found.AddRange(root.GetComponentsInChildren<T>());
        }
        return found;
    }

    private static string ContentRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx")))
            {
                return Path.Combine(d.FullName, "src", "Game", "Content", "Resources");
            }
        }
        throw new DirectoryNotFoundException("Game content not found.");
    }

    public void Dispose()
    {
        foreach (RoomClient c in _peers)
        {
            c.Dispose();
        }
        if (Net.IsConnected)
        {
            Net.Disconnect();
        }
        _host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
