using Cratefall.Engine;
using Cratefall.Game.Tests.Services;
using Cratefall.Game.Tests.Support;
using Cratefall.Rooms.Server;

namespace Cratefall.Game.Tests.LobbyScreen;

/// <summary>
/// The game from its logo scene (with a real backend on 127.0.0.1 when asked) to a match of the real
/// "InGame" scene in a room of a real room server on 127.0.0.1; other participants are plain room clients.
/// </summary>
internal sealed class MatchRig : IDisposable
{
    public const string Version = "lobby-test";
    private readonly List<RoomPeer> _peers = new();

    private MatchRig(RoomServer rooms, BackendTestServer? backend, GameHost game)
    {
        Rooms = rooms;
        Backend = backend;
        Game = game;
    }

    public RoomServer Rooms { get; }
    public BackendTestServer? Backend { get; }
    public GameHost Game { get; }
    public string RoomName { get; set; } = "R" + Guid.NewGuid().ToString("N")[..8];

    public static string? SceneName => SceneLoader.ActiveScene?.Name;

    /// <summary>Reaches the lobby: through the logo scene and the backend's sign-in, or straight when there is no backend.</summary>
    public static MatchRig ToLobby(bool backend, RoomServerOptions? roomOptions = null)
    {
        var rooms = new RoomServer(roomOptions);
        BackendTestServer? server = null;
        GameHost? game = null;
        MatchRig? rig = null;
        try
        {
            rooms.Start(0, "127.0.0.1");
            ServiceEndpoints.RoomsHost = "127.0.0.1";
            ServiceEndpoints.RoomsPort = rooms.Port;
            server = backend ? new BackendTestServer() : null;
            game = new GameHost();
            rig = new MatchRig(rooms, server, game);
            if (backend)
            {
                // The tests read the events the backend stored; they need not wait for the usual batch.
                ShortAnalyticsBatches();
                game.Boot("TeamLogo");
                rig.RunUntil(() => SceneName == "Lobby" && BackendManager.instance != null && BackendManager.instance.User != null, "the lobby", 30);
            }
            else
            {
                game.Boot("Lobby");
            }
            game.Step();
            Net.GameVersion = Version;
            return rig;
        }
        catch
        {
            // A rig that fails half-way still ends its game host and servers: a host left running keeps the
            // scene singletons, and every later test's lobby would find the old ones instead of its own.
            if (rig is not null)
            {
                rig.Dispose();
            }
            else
            {
                game?.Dispose();
                server?.Dispose();
                rooms.Dispose();
            }
            throw;
        }
    }

    /// <summary>Sends analytics within a fifth of a second instead of the deployment's ten.</summary>
    public static void ShortAnalyticsBatches() =>
        ((BackendSettings)ResourceManager.instance.Load_Resource(BackendSettings.PATH, typeof(BackendSettings))!).analyticsFlushSeconds = 0.2f;

    /// <summary>Joins a fresh room of <paramref name="maxPlayers"/> after <paramref name="peersFirst"/> others and loads the match.</summary>
    public static MatchRig InMatch(bool backend = false, int maxPlayers = 6, int peersFirst = 0, Action<MatchRig>? beforeMatch = null, RoomServerOptions? roomOptions = null)
    {
        MatchRig rig = ToLobby(backend, roomOptions);
        try
        {
            for (int i = 0; i < peersFirst; i++)
            {
                rig.AddPeer(maxPlayers);
            }
            beforeMatch?.Invoke(rig);
            Net.ConnectUsingSettings();
            rig.RunUntil(() => Net.IsConnectedAndReady, "connect");
            Net.JoinOrCreateRoom(rig.RoomName, new RoomOptions { MaxPlayers = (byte)maxPlayers });
            rig.RunUntil(() => Net.InRoom, "join");
            Net.LoadLevel("InGame");
            rig.RunUntil(() => SceneName == "InGame" && InGameManager.instance != null, "the match scene");
            // Blocks and creatures would only add noise to the leave sequence.
            if (BlockManager.instance != null) { BlockManager.instance.Enabled = false; }
            if (HumanManager.instance != null) { HumanManager.instance.Enabled = false; }
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    public RoomPeer AddPeer(int maxPlayers = 6, string version = Version)
    {
        var peer = new RoomPeer(Rooms.Port, version);
        _peers.Add(peer);
        RunUntil(() => peer.Client.InLobby, "peer connect");
        peer.Client.JoinOrCreateRoom(RoomName, new Cratefall.Rooms.Client.RoomOptions { MaxPlayers = maxPlayers, IsVisible = false });
        RunUntil(() => peer.Client.InRoom, "peer join");
        return peer;
    }

    public RoomPeer Peer(int index) => _peers[index];

    /// <summary>Waits until the match manager has published the slot and the service confirmed it.</summary>
    public int OwnSlot()
    {
        RunUntil(() => Net.LocalPlayer != null && Net.LocalPlayer.CustomProperties.ContainsKey(Constant.KEY_INDEX), "own slot");
        return Net.LocalPlayer!.CustomProperties[Constant.KEY_INDEX];
    }

    /// <summary>Publishes a survival time as the avatar would and waits for the echo.</summary>
    public void Survive(int seconds)
    {
        Net.LocalPlayer!.SetCustomProperties(new Dictionary<string, int> { [Constant.KEY_SURVIVE] = seconds });
        RunUntil(() => Net.LocalPlayer!.CustomProperties.TryGetValue(Constant.KEY_SURVIVE, out int s) && s == seconds, "own s");
    }

    public void Step(float dt = 1 / 60f)
    {
        foreach (RoomPeer p in _peers)
        {
            p.Client.Service();
        }
        Game.Step(dt);
        // The room and backend traffic run on the real clock.
        Thread.Sleep(2);
    }

    public void RunFor(float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            Step();
        }
    }

    public void RunUntil(Func<bool> condition, string what, float maxRealSeconds = 15f)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && sw.Elapsed.TotalSeconds < maxRealSeconds)
        {
            Step();
        }
        Assert.True(condition(), "timed out waiting for " + what + $" (scene {SceneName}, popups open: {string.Join(",", Enum.GetValues<PopUpState>().Where(p => PopUpManager.instance != null && PopUpManager.instance.Is_Popup(p)))}, connected {Net.IsConnected}, in room {Net.InRoom})");
    }

    /// <summary>The "GameEnd" survival times the backend stored, in arrival order.</summary>
    public List<string> StoredGameEnds() => StoredEvents("GameEnd");

    /// <summary>The parameter of each stored analytics event of one name, in arrival order.</summary>
    public List<string> StoredEvents(string name) => Backend!.Host.Store.Database.Read(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT param_name, param_value FROM analytics_events WHERE name = $name ORDER BY id";
        cmd.Parameters.AddWithValue("$name", name);
        using var r = cmd.ExecuteReader();
        var values = new List<string>();
        while (r.Read())
        {
            values.Add(r.GetString(0) + "=" + r.GetString(1));
        }
        return values;
    });

    /// <summary>The stored skin experience of the signed-in player (null without a document field).</summary>
    public long? StoredExp()
    {
        var fields = Backend!.SkinFields(BackendManager.instance!.User!.UserId, out _);
        return fields.TryGetValue("Exp", out var e) ? e.GetInt64() : null;
    }

    public static List<T> All<T>() where T : class
    {
        var found = new List<T>();
        foreach (SceneObject root in EngineHost.Current.World.Roots)
        {
            found.AddRange(root.GetComponentsInChildren<T>(true));
        }
        return found;
    }

    public void Dispose()
    {
        foreach (RoomPeer p in _peers)
        {
            p.Dispose();
        }
        if (Net.IsConnected)
        {
            Net.Disconnect();
        }
        Game.Dispose();
        Rooms.Dispose();
        Backend?.Dispose();
    }
}
