using System.Collections;
using System.Reflection;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// --auto-match quick|friend:CODE: once the lobby scene has loaded, starts that match as the lobby's buttons
/// would (the match kind set, then the lobby's start, or the matchmaking component when there is no lobby
/// controller). Several, separated by commas, start one after another, the next each time the lobby is reached
/// again (after a match); each runs once per application run.
/// </summary>
public sealed class AutoMatch : Behaviour
{
    public const string QUICK = "quick";
    public const string FRIEND_PREFIX = "friend:";
    public const string LOBBY_SCENE = "Lobby";

    private static int _started;

    /// <summary>What to start, as given on the command line (comma-separated for several in turn); null for nothing.</summary>
    public static string? Request { get; set; }

    [RunOnStart]
    private static void Install()
    {
        _started = 0;
        SceneLoader.SceneLoaded -= OnSceneLoaded;
        SceneLoader.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Reads a request: the match kind and the friend room's name (null for a quick match).</summary>
    public static bool TryParse(string? request, out Game_Type kind, out string? roomName)
    {
        kind = Game_Type.Max;
        roomName = null;
        if (request == QUICK)
        {
            kind = Game_Type.Normal;
            return true;
        }
        if (request is not null && request.StartsWith(FRIEND_PREFIX, StringComparison.Ordinal))
        {
            kind = Game_Type.Friend;
            roomName = request[FRIEND_PREFIX.Length..];
            return true;
        }
        return false;
    }

    /// <summary>The requests of a comma-separated list, in order.</summary>
    public static string[] Split(string? requests) =>
        requests is null ? [] : requests.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private static void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        string[] requests = Split(Request);
        if (_started >= requests.Length || scene.Name != LOBBY_SCENE)
        {
            return;
        }
        string next = requests[_started++];
        SceneObject.Create("AutoMatch").AddComponent<AutoMatch>()._request = next;
    }

    private string? _request;

    protected override void OnStart() => StartRoutine(StartAfterLobbySetUp());

    // One frame lets the lobby's own components finish their start.
    private IEnumerator StartAfterLobbySetUp()
    {
        yield return null;
        Begin(_request);
        EngineObject.Destroy(SceneObject);
    }

    /// <summary>Starts the requested match from the current lobby scene; false when nothing could start it.</summary>
    public static bool Begin(string? request)
    {
        if (!TryParse(request, out Game_Type kind, out string? roomName))
        {
            Log.Error($"--auto-match takes {QUICK} or {FRIEND_PREFIX}CODE, not '{request}'.");
            return false;
        }
        Global._gameType = kind;
        Log.Info(roomName is null ? "Auto match: quick match." : $"Auto match: friend room '{roomName}'.");
        // The lobby controller's start is found by name: it belongs to the lobby screen, which may not have it yet.
        MethodInfo? startGame = typeof(Lobby).GetMethod("Start_Game", BindingFlags.Instance | BindingFlags.Public, new[] { typeof(string) });
        if (startGame is not null && Lobby.instance != null)
        {
            startGame.Invoke(Lobby.instance, new object?[] { roomName });
            return true;
        }
        PvpConnect? pvp = FindPvpConnect();
        if (pvp == null)
        {
            Log.Error("Auto match: the lobby scene has no matchmaking component.");
            return false;
        }
        pvp!.Connect(roomName);
        return true;
    }

    private static PvpConnect? FindPvpConnect()
    {
        SceneObject? holder = SceneObject.Find("PvpConnect");
        return holder == null ? null : holder!.GetComponent<PvpConnect>();
    }
}
