using System.Numerics;
using System.Text;
using Cratefall.Rooms.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Rooms.Client;

/// <summary>
/// Client of the room service. Not thread-safe: call everything, <see cref="Service"/> included, from one
/// thread (the game's main thread); every callback is raised from inside <see cref="Service"/>.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private IRoomCallbacks[] _targets = [];
    private readonly Dictionary<int, NetworkObject> _objectsByView = [];
    private readonly Dictionary<int, NetworkObject> _objects = [];
    private readonly Dictionary<int, PendingState> _pendingStates = [];
    private readonly List<int> _pendingOrder = [];
    private RoomClientSettings _settings = new();
    private ILogger _log = NullLogger.Instance;
    private TimeProvider _time = TimeProvider.System;
    private bool _arrivalPending;
    private bool _snapshotPending;
    private readonly List<NetworkObject> _snapshotObjects = [];
    private readonly List<(int ViewId, byte[] State)> _snapshotStates = [];
    private (DisconnectCause Cause, string Message)? _disconnectPending;
    private bool _inPoll;
    private bool _disconnectRequested;
    private int _nextRequestId = 1;
    private double _lastServiceMs;
    private double _nextSendMs;
    private double _nextSerializeMs;

    /// <summary>The current state; see <see cref="ClientState"/>.</summary>
    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>
    /// True while a connection exists (in matchmaking, in a room, or between), and in a room also while the
    /// client is getting its seat back after losing it (see <see cref="IsReconnecting"/>).
    /// </summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>True when matchmaking has been reached and no room request is pending: room requests may be made.</summary>
    public bool InLobby => State == ClientState.InLobby;

    public bool InRoom => State == ClientState.InRoom;

    /// <summary>A join or create request is waiting for the server's answer.</summary>
    public bool IsJoiningRoom => State == ClientState.JoiningRoom;

    public Room? CurrentRoom { get; private set; }

    public Participant? LocalParticipant { get; private set; }

    public int LocalActorNumber => LocalParticipant?.ActorNumber ?? 0;

    public bool IsMasterClient => CurrentRoom != null && LocalActorNumber != 0 && CurrentRoom.MasterActorNumber == LocalActorNumber;

    /// <summary>The other participants, in join order.</summary>
    public IEnumerable<Participant> Others => CurrentRoom?.Participants.Where(p => !p.IsLocal) ?? [];

    /// <summary>Live objects of the current room by first view id.</summary>
    public IReadOnlyDictionary<int, NetworkObject> Objects => _objects;

    public int SendRate { get; set; } = 60;

    public int SerializationRate { get; set; } = 60;

    /// <summary>Last round-trip time reported by the transport, in milliseconds.</summary>
    public int RoundTripMs { get; internal set; }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Array.IndexOf(_targets, target) < 0)
        {
            _targets = [.. _targets, target];
        }
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets = _targets.Where(t => t != target).ToArray();

    /// <summary>
    /// Starts connecting. Returns false (and does nothing) when a connection exists or is under way: a second
    /// call never opens a second socket. <see cref="IRoomCallbacks.OnConnectedToMaster"/> follows on success,
    /// <see cref="IRoomCallbacks.OnDisconnected"/> on failure.
    /// </summary>
    public bool Connect(RoomClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (State != ClientState.Disconnected || _transport != null)
        {
            return false;
        }
        if (!ConnectRequest.IsValidGameVersion(settings.GameVersion))
        {
            throw new ArgumentException("game version must be 1 to 32 bytes", nameof(settings));
        }
        _settings = settings;
        _log = settings.Logger ?? NullLogger.Instance;
        _time = settings.TimeProvider ?? TimeProvider.System;
        _lastServiceMs = NowMs;
        SendRate = Math.Clamp(settings.SendRate, 1, 1000);
        SerializationRate = Math.Clamp(settings.SerializationRate, 1, 1000);
        State = ClientState.Connecting;
        StartFresh();
        return true;
    }

    /// <summary>Closes the connection; <see cref="IRoomCallbacks.OnDisconnected"/> follows with <see cref="DisconnectCause.ClientRequested"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected && _transport == null)
        {
            return;
        }
        if (_inPoll)
        {
            // Called from a callback inside the transport's event loop: finish after it.
            _disconnectRequested = true;
            return;
        }
        if (_transport != null && _linkReady)
        {
            FlushBatches();
            _transport.Disconnect();
        }
        else
        {
            _transport?.Abort();
        }
        DropTransport();
        EndConnection(DisconnectCause.ClientRequested, "disconnect requested");
    }

    /// <summary>Receives, raises callbacks and sends at the configured rates. Call once per frame.</summary>
    public void Service()
    {
        double now = NowMs;
        double elapsed = now - _lastServiceMs;
        _lastServiceMs = now;

        ApplyArrival();
        RaiseDeferred();
        _inPoll = true;
        try
        {
            _transport?.Poll(elapsed);
        }
        finally
        {
            _inPoll = false;
        }
        if (_disconnectRequested)
        {
            _disconnectRequested = false;
            Disconnect();
        }
        WatchConnection(now);
        RaiseDeferred();
        if (State == ClientState.Disconnected)
        {
            return;
        }
        if (now >= _nextSerializeMs)
        {
            _nextSerializeMs = Math.Max(_nextSerializeMs + (1000.0 / SerializationRate), now - 1);
            WritePendingStates();
        }
        if (now >= _nextSendMs)
        {
            _nextSendMs = Math.Max(_nextSendMs + (1000.0 / SendRate), now - 1);
            Heartbeat(now);
            FlushBatches();
        }
    }

    /// <summary>Writes pending view states and sends everything queued at once, ahead of the send rate.</summary>
    public void SendOutgoingNow()
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        WritePendingStates();
        FlushBatches();
    }

    public bool JoinRandom()
    {
        if (!ReadyForMatchmaking(nameof(JoinRandom)))
        {
            return false;
        }
        _reliable.Append(MessageType.JoinRandom, []);
        State = ClientState.JoiningRoom;
        // A player waits on it: it goes now, not at the next send tick.
        FlushBatches();
        return true;
    }

    /// <summary>Creates a room; a null or empty name lets the server choose one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null) =>
        SendCreate(MessageType.CreateRoom, name, options ?? new RoomOptions(), nameof(CreateRoom));

    /// <summary>Joins the named room or creates it with <paramref name="options"/> when it does not exist.</summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        return SendCreate(MessageType.JoinOrCreate, name, options ?? new RoomOptions(), nameof(JoinOrCreateRoom));
    }

    /// <summary>Joins an existing room by name (hidden rooms included).</summary>
    public bool JoinRoom(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!ReadyForMatchmaking(nameof(JoinRoom)))
        {
            return false;
        }
        if (Encoding.UTF8.GetByteCount(name) > ProtocolLimits.MaxRoomNameBytes)
        {
            _deferred.Enqueue(t => t.OnJoinRoomFailed(RoomFailureReason.InvalidRoomName, "room name is too long"));
            return true;
        }
        var b = _reliable;
        var w = b.Begin(MessageType.JoinRoom, 1 + Encoding.UTF8.GetByteCount(name));
        w.WriteString(name);
        b.End(w.Position);
        State = ClientState.JoiningRoom;
        FlushBatches();
        return true;
    }

    private bool SendCreate(MessageType type, string? name, RoomOptions options, string what)
    {
        if (!ReadyForMatchmaking(what))
        {
            return false;
        }
        name ??= string.Empty;
        if (Encoding.UTF8.GetByteCount(name) > ProtocolLimits.MaxRoomNameBytes)
        {
            // Cannot travel; refused here with the same reason the server would give.
            Action<IRoomCallbacks> fail = type == MessageType.CreateRoom
                ? t => t.OnCreateRoomFailed(RoomFailureReason.InvalidRoomName, "room name is too long")
                : t => t.OnJoinRoomFailed(RoomFailureReason.InvalidRoomName, "room name is too long");
            _deferred.Enqueue(fail);
            return true;
        }
        var b = _reliable;
        var w = b.Begin(type, 1 + Encoding.UTF8.GetByteCount(name) + 2);
        w.WriteString(name);
        w.WriteByte((byte)Math.Clamp(options.MaxPlayers, 0, 255));
        w.WriteByte((byte)((options.IsVisible ? RoomFlags.Visible : 0) | (options.IsOpen ? RoomFlags.Open : 0)));
        b.End(w.Position);
        State = ClientState.JoiningRoom;
        FlushBatches();
        return true;
    }

    /// <summary>
    /// Leaves the room; <see cref="IRoomCallbacks.OnLeftRoom"/> and then <see cref="IRoomCallbacks.OnConnectedToMaster"/>
    /// follow. While reconnecting the room is left at once here, and the new connection tells the server.
    /// </summary>
    public bool Leave()
    {
        if (State != ClientState.InRoom)
        {
            LogNotReady(nameof(Leave), State);
            return false;
        }
        _pendingStates.Clear();
        _pendingOrder.Clear();
        if (IsReconnecting)
        {
            LeaveWhileReconnecting();
            return true;
        }
        _reliable.Append(MessageType.LeaveRoom, []);
        State = ClientState.LeavingRoom;
        return true;
    }

    /// <summary>
    /// Submits an update of the local participant's properties (an empty update is allowed). The local table
    /// changes only when the server's echo arrives, like everyone else's.
    /// </summary>
    public bool SetProperties(IReadOnlyDictionary<string, int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (!InRoomFor(nameof(SetProperties)))
        {
            return false;
        }
        // A dictionary is walked with its own enumerator: the interface's would be a new object per call.
        var dictionary = values as Dictionary<string, int>;
        bool valid = values.Count <= ProtocolLimits.MaxPropertiesPerParticipant;
        int size = 4 + 1;
        if (dictionary != null)
        {
            foreach (var (key, _) in dictionary)
            {
                valid &= IsValidPropertyKey(key);
                size += 1 + key.Length + 4;
            }
        }
        else
        {
            foreach (var key in values.Keys)
            {
                valid &= IsValidPropertyKey(key);
                size += 1 + key.Length + 4;
            }
        }
        if (!valid)
        {
            throw new ArgumentException("at most 32 properties with keys of 1 to 16 printable ASCII characters", nameof(values));
        }
        var b = _reliable;
        var w = b.Begin(MessageType.SetProperties, size);
        w.WriteInt32(LocalActorNumber);
        w.WriteByte((byte)values.Count);
        if (dictionary != null)
        {
            foreach (var (key, value) in dictionary)
            {
                w.WriteString(key);
                w.WriteInt32(value);
            }
        }
        else
        {
            foreach (var (key, value) in values)
            {
                w.WriteString(key);
                w.WriteInt32(value);
            }
        }
        b.End(w.Position);
        return true;
    }

    /// <summary>The protocol's key rule (1 to 16 printable ASCII characters), checked without an enumerator object.</summary>
    private static bool IsValidPropertyKey(string key)
    {
        if (key.Length is 0 or > ProtocolLimits.MaxPropertyKeyBytes)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (c is < '!' or > '~')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Removes all of the local participant's properties for everyone.</summary>
    public bool ClearProperties()
    {
        if (!InRoomFor(nameof(ClearProperties)))
        {
            return false;
        }
        var b = _reliable;
        var w = b.Begin(MessageType.ClearProperties, 4);
        w.WriteInt32(LocalActorNumber);
        b.End(4);
        return true;
    }

    /// <summary>Empties the local copy of the local participant's properties without telling anyone.</summary>
    public void ClearLocalProperties() => LocalParticipant?.MutableProperties.Clear();

    /// <summary>
    /// Networked spawn owned by the local participant. Returns a request id (also found in
    /// <see cref="NetworkObject.RequestId"/> when <see cref="IRoomCallbacks.OnObjectSpawned"/> reports it on every
    /// participant, this one included), or 0 when not in a room. Remote calls to the object come only from its
    /// controller, except those to the methods named in <paramref name="openMethods"/>, which any participant may send.
    /// </summary>
    public int Spawn(string templatePath, Vector3 position, Quaternion rotation, Vector3 scale, ReadOnlySpan<byte> data = default, int viewCount = 1,
        IReadOnlyList<string>? openMethods = null) =>
        SendSpawn(false, templatePath, position, rotation, scale, data, viewCount, openMethods);

    /// <summary>Room-object spawn: owned by the room and controlled by the master client; only the master may call it.</summary>
    public int SpawnRoomObject(string templatePath, Vector3 position, Quaternion rotation, Vector3 scale, ReadOnlySpan<byte> data = default, int viewCount = 1,
        IReadOnlyList<string>? openMethods = null)
    {
        if (InRoom && (!IsMasterClient || IsReconnecting))
        {
            // Cut off, the client cannot know whether it is still the master (an away master loses the role at once).
            LogNotReady(nameof(SpawnRoomObject) + (IsReconnecting ? " (reconnecting)" : " (not master)"), State);
            return 0;
        }
        return SendSpawn(true, templatePath, position, rotation, scale, data, viewCount, openMethods);
    }

    private int SendSpawn(bool roomObject, string templatePath, Vector3 position, Quaternion rotation, Vector3 scale, ReadOnlySpan<byte> data, int viewCount,
        IReadOnlyList<string>? openMethods)
    {
        openMethods ??= [];
        if (openMethods.Count > ProtocolLimits.MaxOpenMethods)
        {
            throw new ArgumentException($"at most {ProtocolLimits.MaxOpenMethods} open methods", nameof(openMethods));
        }
        int openBytes = 1;
        foreach (var m in openMethods)
        {
            if (m is null || !NameRules.IsValidMethodName(m))
            {
                throw new ArgumentException("method names are 1 to 64 letters, digits or underscores", nameof(openMethods));
            }
            openBytes += 1 + m.Length;
        }
        ArgumentNullException.ThrowIfNull(templatePath);
        if (!NameRules.IsValidTemplatePath(templatePath))
        {
            throw new ArgumentException("template path must be 1 to 128 printable ASCII characters", nameof(templatePath));
        }
        if (data.Length > ProtocolLimits.MaxSpawnDataBytes)
        {
            throw new ArgumentException("instantiation data is limited to 256 bytes", nameof(data));
        }
        if (viewCount is < 1 or > ProtocolLimits.MaxViewsPerObject)
        {
            throw new ArgumentOutOfRangeException(nameof(viewCount));
        }
        if (!InRoomFor(nameof(Spawn)))
        {
            return 0;
        }
        int requestId = _nextRequestId++;
        var b = _reliable;
        var w = b.Begin(MessageType.Spawn, 4 + 1 + 1 + 1 + templatePath.Length + WireSizes.Transform + 2 + data.Length + openBytes);
        w.WriteInt32(requestId);
        w.WriteBool(roomObject);
        w.WriteByte((byte)viewCount);
        w.WriteString(templatePath);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteVector3(scale);
        w.WriteBlob16(data);
        w.WriteByte((byte)openMethods.Count);
        foreach (var m in openMethods)
        {
            w.WriteString(m);
        }
        b.End(w.Position);
        return requestId;
    }

    /// <summary>Destroys an object (any of its view ids) for everyone; only its controller may.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoomFor(nameof(Destroy)) || !_objectsByView.TryGetValue(viewId, out var obj) || !obj.IsMine)
        {
            return false;
        }
        var b = _reliable;
        var w = b.Begin(MessageType.Destroy, 4);
        w.WriteInt32(obj.FirstViewId);
        b.End(4);
        return true;
    }

    /// <summary>
    /// Queues the latest state of a view the local participant controls (at most 255 bytes). Only the
    /// newest state per view is kept; it leaves at the serialization rate, unreliable and sequenced.
    /// </summary>
    public bool SendViewState(int viewId, ReadOnlySpan<byte> state)
    {
        if (state.Length > ProtocolLimits.MaxStateBytes)
        {
            throw new ArgumentException("view state is limited to 255 bytes", nameof(state));
        }
        if (State != ClientState.InRoom || !_objectsByView.TryGetValue(viewId, out var obj) || !obj.IsMine)
        {
            return false;
        }
        if (!_pendingStates.TryGetValue(viewId, out var pending))
        {
            pending = new PendingState();
            _pendingStates.Add(viewId, pending);
        }
        if (pending.Length < 0)
        {
            _pendingOrder.Add(viewId);
        }
        state.CopyTo(pending.Buffer);
        pending.Length = state.Length;
        return true;
    }

    /// <summary>
    /// Remote call to all other participants, reliable and ordered with the other room traffic. Arguments may be
    /// int, float, bool, string (up to 200 bytes), Vector2, Vector3 or Quaternion; at most 8.
    /// </summary>
    public bool SendRpc(int viewId, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        if (!NameRules.IsValidMethodName(method))
        {
            throw new ArgumentException("method names are 1 to 64 letters, digits or underscores", nameof(method));
        }
        int argBytes = RpcArgCodec.MeasureArgs(args);
        if (argBytes < 0)
        {
            throw new ArgumentException("unsupported, too many or too long arguments", nameof(args));
        }
        if (!InRoomFor(nameof(SendRpc)) || !_objectsByView.ContainsKey(viewId))
        {
            return false;
        }
        var b = _reliable;
        var w = b.Begin(MessageType.Rpc, 4 + 1 + method.Length + argBytes);
        w.WriteInt32(viewId);
        w.WriteString(method);
        RpcArgCodec.WriteArgs(ref w, args);
        b.End(w.Position);
        return true;
    }

    /// <summary>Hands the master role to another participant; only the master may.</summary>
    public bool SetMasterClient(Participant participant)
    {
        ArgumentNullException.ThrowIfNull(participant);
        if (!InRoomFor(nameof(SetMasterClient)) || !IsMasterClient || IsReconnecting || CurrentRoom!.Find(participant.ActorNumber) == null)
        {
            return false;
        }
        var b = _reliable;
        var w = b.Begin(MessageType.SetMaster, 4);
        w.WriteInt32(participant.ActorNumber);
        b.End(4);
        return true;
    }

    public NetworkObject? FindObjectByView(int viewId) => _objectsByView.GetValueOrDefault(viewId);

    public void Dispose() => Disconnect();

    /// <summary>Drops the socket without a word, as a crashed device would (tests).</summary>
    internal void AbortWithoutNotice()
    {
        _transport?.Abort();
        DropTransport();
        State = ClientState.Disconnected;
        IsReconnecting = false;
        CurrentRoom = null;
        LocalParticipant = null;
    }

    private void WritePendingStates()
    {
        // Unreliable states are not kept while the link is down; the latest one per view goes once it is back.
        if (_pendingOrder.Count == 0 || !_linkReady)
        {
            return;
        }
        var batch = _unreliable;
        foreach (var viewId in _pendingOrder)
        {
            var pending = _pendingStates[viewId];
            var w = batch.Begin(MessageType.State, 5 + pending.Length);
            w.WriteInt32(viewId);
            w.WriteBlob8(pending.Buffer.AsSpan(0, pending.Length));
            batch.End(w.Position);
            pending.Length = -1;
        }
        _pendingOrder.Clear();
    }

    private bool ReadyForMatchmaking(string what)
    {
        if (State == ClientState.InLobby && _transport != null && _linkReady)
        {
            return true;
        }
        LogNotReady(what, State);
        return false;
    }

    private bool InRoomFor(string what)
    {
        // While reconnecting, requests are kept and go out, in order, once the seat is back.
        if (State == ClientState.InRoom)
        {
            return true;
        }
        LogNotReady(what, State);
        return false;
    }

    private void LogNotReady(string what, ClientState state)
    {
        if (_settings.LogLevel <= LogLevel.Warning)
        {
            LogRefused(what, state);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{What} ignored: client is {State}")]
    private partial void LogRefused(string what, ClientState state);

    private sealed class PendingState
    {
        public byte[] Buffer { get; } = new byte[ProtocolLimits.MaxStateBytes];

        public int Length { get; set; } = -1;
    }
}
