using System.Buffers;
using System.Reflection;
using Cratefall.Engine;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;
using RoomsParticipant = Cratefall.Rooms.Client.Participant;
using RoomsCause = Cratefall.Rooms.Client.DisconnectCause;

namespace Cratefall.Game;

/// <summary>
/// A game's room session: its room client, polled once per frame on the main thread, and the bridge from its
/// callbacks to the game: room callbacks to enabled components, spawns to scene objects, state and
/// remote calls to network views. Messages for objects that arrive while a scene switch is pending wait
/// until the new scene has loaded. One instance per game run, owned by the engine module that polls it
/// (<see cref="NetModule"/>); <see cref="Net"/> and the adapters reach it through <see cref="Current"/>.
/// </summary>
internal sealed class NetSession : IRoomCallbacks, IDisposable
{
    private static readonly Dictionary<Type, bool> PropertyHandlers = new();
    private readonly List<RoomCallbacks> Targets = new();
    private readonly Dictionary<int, Participant> Participants = new();
    private readonly Dictionary<int, NetworkView> Views = new();
    private readonly List<Action> Held = new();
    private RoomClient? _client;
    private RoomClientSettings? _pendingConnect;
    private bool _levelLoading;
    private int _levelRequestFrame;
    private string? _roomName;
    private int _roomCount;

    /// <summary>The session of the game that runs now; a new run (<see cref="Reset"/>) gets a new one.</summary>
    public static NetSession Current { get; private set; } = new();

    public RoomClient? Client => _client;

    public string GameVersion { get; set; } = App.Version;
    public int SendRate { get; set; } = 60;
    public int SerializationRate { get; set; } = 60;
    public NetLogLevel LogLevel { get; set; } = NetLogLevel.Error;

    // ---- poll --------------------------------------------------------------------------

    /// <summary>How far behind the others' objects are drawn, learnt from what arrives in this session.</summary>
    public PlayoutDelay Playout { get; } = new();

    /// <summary>Game time in seconds, kept in double precision (the time states are stamped and drawn by).</summary>
    public double Clock { get; private set; }

    /// <summary>Called once per frame by the engine module with the frame's time.</summary>
    public void Poll(float dt = 0f)
    {
        Clock += dt;
        // A switch completes at the end of the frame that asked for it; one that did not (a scene missing from
        // the content) must not hold object messages for ever.
        if (_levelLoading && Time.FrameCount > _levelRequestFrame + 1)
        {
            Log.Warning("The requested scene did not load; held object messages go to the current scene.");
            OnSceneLoaded(null, SceneLoadMode.Single);
        }
        if (_pendingConnect is { } settings)
        {
            _pendingConnect = null;
            StartClient(settings);
        }
        _client?.Service();
    }

    public void Connect()
    {
        if (_client is { } c && (c.IsConnected || c.State == ClientState.Connecting))
        {
            return;
        }
        // The window that hosted the room service may have closed since: then this one hosts it now.
        EmbeddedServices.Current?.EnsureRooms();
        // The version and rates the caller sets right after this call still apply: the socket opens on the next poll.
        _pendingConnect = new RoomClientSettings { Host = ServiceEndpoints.RoomsHost, Port = ServiceEndpoints.RoomsPort };
    }

    public void Disconnect()
    {
        _pendingConnect = null;
        _client?.Disconnect();
    }

    /// <summary>The application quits: no frame follows to report the leave, so it is logged here.</summary>
    public void Shutdown()
    {
        if (_client is { InRoom: true })
        {
            Log.Info($"Left room '{_roomName}' ({Describe(_roomCount)}) on quitting.");
        }
        Disconnect();
    }

    private void StartClient(RoomClientSettings baseSettings)
    {
        if (_client is null)
        {
            _client = new RoomClient();
            _client.AddCallbackTarget(this);
        }
        Microsoft.Extensions.Logging.LogLevel level = LogLevel switch
        {
            NetLogLevel.Debug => Microsoft.Extensions.Logging.LogLevel.Debug,
            NetLogLevel.Information => Microsoft.Extensions.Logging.LogLevel.Information,
            NetLogLevel.Warning => Microsoft.Extensions.Logging.LogLevel.Warning,
            _ => Microsoft.Extensions.Logging.LogLevel.Error,
        };
        _client.SendRate = SendRate;
        _client.SerializationRate = SerializationRate;
        try
        {
            _client.Connect(baseSettings with
            {
                GameVersion = GameVersion,
                SendRate = SendRate,
                SerializationRate = SerializationRate,
                LogLevel = level,
                Logger = Log.Logger,
            });
        }
        catch (ArgumentException e)
        {
            // A game version the service cannot carry: report it like any failed connection.
            Log.Error($"Cannot connect to the room service: {e.Message}");
            Each(t => t.OnDisconnected(DisconnectCause.Rejected), "disconnected");
        }
    }

    public bool IsConnecting => _pendingConnect is not null || _client?.State == ClientState.Connecting;

    /// <summary>A new application run: the old session's client and everything it knew of the room go, a new session takes over.</summary>
    public static void Reset()
    {
        Current.Dispose();
        Current = new NetSession();
        NetworkView.ResetDrops();
    }

    public void Dispose()
    {
        _client?.Dispose();
        _client = null;
        _pendingConnect = null;
        Targets.Clear();
        Participants.Clear();
        Views.Clear();
        Held.Clear();
        _levelLoading = false;
        SceneLoader.SceneLoaded -= OnSceneLoaded;
    }

    // ---- targets -----------------------------------------------------------------------

    public void AddTarget(RoomCallbacks t)
    {
        if (!Targets.Contains(t))
        {
            Targets.Add(t);
        }
    }

    public void RemoveTarget(RoomCallbacks t) => Targets.Remove(t);

    private void Each(Action<RoomCallbacks> call, string what) => Each(static (t, c) => c(t), call, what);

    /// <summary>
    /// Calls every target listed when the event came; the snapshot is a pooled array and the call takes its data
    /// as an argument, so an event raised every second (property updates) allocates no list or closure.
    /// </summary>
    private void Each<TState>(Action<RoomCallbacks, TState> call, TState state, string what)
    {
        int count = Targets.Count;
        if (count == 0)
        {
            return;
        }
        RoomCallbacks[] snapshot = ArrayPool<RoomCallbacks>.Shared.Rent(count);
        try
        {
            Targets.CopyTo(snapshot);
            for (int i = 0; i < count; i++)
            {
                RoomCallbacks t = snapshot[i];
                // One disabled by an earlier handler of the same event hears no more.
                if (t == null || !t.IsActiveAndEnabled || !Targets.Contains(t))
                {
                    continue;
                }
                try
                {
                    call(t, state);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{t.GetType().Name}.{what}");
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<RoomCallbacks>.Shared.Return(snapshot);
        }
    }

    // ---- participants and views ----------------------------------------------------------

    public Participant? Wrap(RoomsParticipant? p)
    {
        if (p is null)
        {
            return null;
        }
        if (!Participants.TryGetValue(p.ActorNumber, out Participant? w) || !ReferenceEquals(w.Inner, p))
        {
            w = new Participant(p);
            Participants[p.ActorNumber] = w;
        }
        return w;
    }

    public Participant? Wrap(int actor) => Wrap(_client?.CurrentRoom?.Find(actor));

    public NetworkView? FindView(int viewId) => Views.TryGetValue(viewId, out NetworkView? v) && v != null ? v : null;

    /// <summary>The local copy went ahead of the service's confirmation of its destroy.</summary>
    internal void Forget(NetworkView view)
    {
        if (Views.TryGetValue(view.ViewId, out NetworkView? v) && ReferenceEquals(v, view))
        {
            Views.Remove(view.ViewId);
        }
    }

    // ---- scene loading -------------------------------------------------------------------

    public void LoadLevel(string scene)
    {
        _levelLoading = true;
        _levelRequestFrame = Time.FrameCount;
        SceneLoader.SceneLoaded -= OnSceneLoaded;
        SceneLoader.SceneLoaded += OnSceneLoaded;
        SceneLoader.Load(scene);
    }

    private void OnSceneLoaded(Scene? scene, SceneLoadMode mode)
    {
        SceneLoader.SceneLoaded -= OnSceneLoaded;
        _levelLoading = false;
        // Copies made in the old scene went with it.
        foreach (int id in Views.Where(kv => kv.Value == null).Select(kv => kv.Key).ToArray())
        {
            Views.Remove(id);
        }
        Action[] held = Held.ToArray();
        Held.Clear();
        foreach (Action a in held)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception(e, "held room message");
            }
        }
    }

    private void WhenSceneReady(Action a)
    {
        if (_levelLoading)
        {
            Held.Add(a);
        }
        else
        {
            a();
        }
    }

    // ---- room callbacks ------------------------------------------------------------------

    void IRoomCallbacks.OnConnectedToMaster() => Each(t => t.OnConnectedToMaster(), "connected");

    void IRoomCallbacks.OnDisconnected(RoomsCause cause, string message)
    {
        // The one line of a lost connection: a warning unless this client asked for it.
        string line = $"Disconnected from the room service: {cause} ({message}).";
        if (cause == RoomsCause.ClientRequested)
        {
            Log.Info(line);
        }
        else
        {
            Log.Warning(line);
        }
        DisconnectCause c = Enum.TryParse(cause.ToString(), out DisconnectCause mapped) ? mapped : DisconnectCause.None;
        Each(t => t.OnDisconnected(c), "disconnected");
    }

    void IRoomCallbacks.OnReconnecting()
    {
        Log.Warning($"The connection to room '{_roomName}' is lost; getting the seat back.");
        Each(t => t.OnReconnecting(), "reconnecting");
    }

    void IRoomCallbacks.OnReconnected()
    {
        Log.Info($"Back in room '{_roomName}'.");
        Each(t => t.OnReconnected(), "reconnected");
    }

    void IRoomCallbacks.OnParticipantAway(RoomsParticipant participant)
    {
        Participant p = Wrap(participant)!;
        Log.Info($"Participant {p} of room '{_roomName}' is away.");
        Each(t => t.OnPlayerAway(p), "participant away");
    }

    void IRoomCallbacks.OnParticipantBack(RoomsParticipant participant)
    {
        Participant p = Wrap(participant)!;
        Log.Info($"Participant {p} of room '{_roomName}' is back.");
        Each(t => t.OnPlayerBack(p), "participant back");
    }

    void IRoomCallbacks.OnJoinRandomFailed(RoomFailureReason reason, string message) =>
        Each(t => t.OnJoinRandomFailed((short)reason, Text(reason, message)), "join random failed");

    void IRoomCallbacks.OnCreateRoomFailed(RoomFailureReason reason, string message) =>
        Each(t => t.OnCreateRoomFailed((short)reason, Text(reason, message)), "create failed");

    void IRoomCallbacks.OnJoinRoomFailed(RoomFailureReason reason, string message) =>
        Each(t => t.OnJoinRoomFailed((short)reason, Text(reason, message)), "join failed");

    void IRoomCallbacks.OnRequestFailed(RoomOperation operation, RoomFailureReason reason, string message) =>
        Log.Warning($"The room service refused {operation}: {reason} ({message}).");

    void IRoomCallbacks.OnJoinedRoom(Room room)
    {
        Participants.Clear();
        Views.Clear();
        _roomName = room.Name;
        _roomCount = room.Participants.Count;
        Log.Info($"Joined room '{room.Name}' ({Describe(_roomCount)}).");
        Each(t => t.OnJoinedRoom(), "joined room");
    }

    void IRoomCallbacks.OnLeftRoom()
    {
        Log.Info($"Left room '{_roomName}' ({Describe(_roomCount)}).");
        foreach (NetworkView v in Views.Values.ToArray())
        {
            if (v != null)
            {
                EngineObject.Destroy(v.SceneObject);
            }
        }
        Views.Clear();
        Held.Clear();
        _roomName = null;
        _roomCount = 0;
        Each(t => t.OnLeftRoom(), "left room");
        Participants.Clear();
    }

    void IRoomCallbacks.OnParticipantEntered(RoomsParticipant participant)
    {
        Participant p = Wrap(participant)!;
        _roomCount = _client?.CurrentRoom?.Participants.Count ?? _roomCount;
        Log.Info($"Participant {p} entered room '{_roomName}' ({Describe(_roomCount)}).");
        Each(t => t.OnPlayerEnteredRoom(p), "participant entered");
    }

    void IRoomCallbacks.OnParticipantLeft(RoomsParticipant participant)
    {
        Participant p = Wrap(participant)!;
        _roomCount = _client?.CurrentRoom?.Participants.Count ?? _roomCount;
        Log.Info($"Participant {p} left room '{_roomName}' ({Describe(_roomCount)}).");
        Each(t => t.OnPlayerLeftRoom(p), "participant left");
        Participants.Remove(participant.ActorNumber);
    }

    void IRoomCallbacks.OnMasterSwitched(RoomsParticipant newMaster)
    {
        Participant p = Wrap(newMaster)!;
        Log.Info($"Master switched to {p}{(p.IsLocal ? " (this player)" : string.Empty)} in room '{_roomName}'.");
        // Control of every room object changed hands: received states are stale either way.
        foreach (NetworkView v in Views.Values)
        {
            if (v != null && v.IsRoomObject)
            {
                v.ControlChanged();
            }
        }
        Each(t => t.OnMasterClientSwitched(p), "master switched");
    }

    void IRoomCallbacks.OnPropertiesUpdated(RoomsParticipant participant, IReadOnlyList<string> changedKeys)
    {
        Participant p = Wrap(participant)!;
        // The table of changes is made only for a target that handles it (the base handler does nothing).
        if (!AnyHandlesProperties())
        {
            return;
        }
        var changed = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < changedKeys.Count; i++)
        {
            string k = changedKeys[i];
            if (participant.Properties.TryGetValue(k, out int v))
            {
                changed[k] = v;
            }
        }
        Each(static (t, e) => t.OnPlayerPropertiesUpdate(e.Participant, e.Changed), (Participant: p, Changed: changed), "properties updated");
    }

    private bool AnyHandlesProperties()
    {
        foreach (RoomCallbacks t in Targets)
        {
            if (t != null && t.IsActiveAndEnabled && HandlesProperties(t.GetType()))
            {
                return true;
            }
        }
        return false;
    }

    private static bool HandlesProperties(Type type)
    {
        if (!PropertyHandlers.TryGetValue(type, out bool handles))
        {
            MethodInfo? m = type.GetMethod(nameof(RoomCallbacks.OnPlayerPropertiesUpdate), [typeof(Participant), typeof(IReadOnlyDictionary<string, int>)]);
            handles = m is null || m.DeclaringType != typeof(RoomCallbacks);
            PropertyHandlers[type] = handles;
        }
        return handles;
    }

    void IRoomCallbacks.OnObjectSpawned(NetworkObject obj) => WhenSceneReady(() => Spawn(obj));

    void IRoomCallbacks.OnObjectDestroyed(NetworkObject obj) => WhenSceneReady(() =>
    {
        for (int id = obj.FirstViewId; id < obj.FirstViewId + obj.ViewCount; id++)
        {
            if (Views.Remove(id, out NetworkView? v) && v != null)
            {
                EngineObject.Destroy(v.SceneObject);
            }
        }
    });

    void IRoomCallbacks.OnViewStateReceived(NetworkObject obj, int viewId, ReadOnlySpan<byte> state)
    {
        if (_levelLoading)
        {
            byte[] copy = state.ToArray();
            Held.Add(() => FindView(viewId)?.ReceiveState(copy));
            return;
        }
        FindView(viewId)?.ReceiveState(state);
    }

    void IRoomCallbacks.OnRpcReceived(NetworkObject obj, int viewId, RoomsParticipant? sender, string method, object?[] args)
    {
        // Who controlled the object when the call arrived decides, not who controls it once a held call is run.
        int from = sender?.ActorNumber ?? 0;
        int controller = obj.ControllerActor;
        WhenSceneReady(() => FindView(viewId)?.ReceiveRpc(from, controller, method, args));
    }

    private void Spawn(NetworkObject obj)
    {
        // Only the object's own confirmation creates it once; a copy destroyed locally stays gone.
        if (_client?.FindObjectByView(obj.FirstViewId) != obj || FindView(obj.FirstViewId) != null)
        {
            return;
        }
        Template? template;
        try
        {
            template = Resources.Load<Template>(obj.TemplatePath);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return;
        }
        if (template is null)
        {
            Log.Error($"Spawned template '{obj.TemplatePath}' is not in the content.");
            return;
        }
        object?[]? data = SpawnData.Decode(obj.Data);
        try
        {
            template.Instantiate(null, obj.Position, so =>
            {
                NetworkView? view = so.GetComponent<NetworkView>();
                if (view == null)
                {
                    view = so.AddComponent<NetworkView>();
                }
                view!.Network = obj;
                view.ViewId = obj.FirstViewId;
                view.InstantiationData = data;
                Views[obj.FirstViewId] = view;
            });
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
        }
    }

    private static string Text(RoomFailureReason reason, string message) => string.IsNullOrEmpty(message) ? reason.ToString() : message;

    private static string Describe(int count) => count == 1 ? "1 participant" : $"{count} participants";

}
