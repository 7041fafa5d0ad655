/*
 * Turns packets from the room server into client state and callbacks on the registered targets.
 * OnPacket splits a packet into frames for Handle, which deals with connection and join messages
 * itself and passes other types to a running resume or, while in a room, to HandleRoomFrame. A
 * fresh join spans several frames: OnJoined builds the room and sets _snapshotPending, spawns and
 * states that follow are stored but not announced, and OnJoinComplete then raises them. A bad
 * message or a lobby arrival is only recorded while frames are read; RaiseDeferred and
 * ApplyArrival must be called afterwards to act on them.
 */
using Cratefall.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Client;

public sealed partial class RoomClient
{
    /// <summary>
    /// EndConnection queues its callbacks here instead of raising them, so handlers run when the
    /// state is already Disconnected and the room is gone.
    /// </summary>
    private readonly Queue<Action<IRoomCallbacks>> _deferred = new();
    /// <summary>
    /// Set when OnJoined accepts a resume. While it is non-null, room frames go to CollectResume
    /// instead of HandleRoomFrame, and JoinComplete calls FinishResume instead of OnJoinComplete.
    /// </summary>
    private ResumeSnapshot? _resume;
    /// <summary>
    /// Selects Disconnect over Abort for the pending disconnect. OnPacket sets it after a bad
    /// message, and RaiseDeferred resets it so the choice does not carry over to a later
    /// disconnect.
    /// </summary>
    private bool _closePolitely;
    /// <summary>
    /// Scratch list that OnProperties empties and refills on each call; handlers get the array from
    /// ChangedKeys, not this list.
    /// </summary>
    private readonly List<string> _changedKeys = [];
    /// <summary>
    /// Array last built by ChangedKeys. It must not be modified in place, because handlers have
    /// been given this same instance and may be given it again.
    /// </summary>
    private string[] _lastChangedKeys = [];

    private void OnTransportError(string error)
    {
        // LogLevel values rise with severity, so a configured minimum of Information (2) passes
        // this test against Warning (3), while Error (4) does not.
        if (_settings.LogLevel <= LogLevel.Warning)
        {
            LogTransportError(error);
        }
    }

    private void OnPacket(ReadOnlySpan<byte> packet)
    {
        try
        {
            var frames = new FrameReader(packet);
            while (frames.TryNext(out var type, out var body))
            {
                // The reader covers this frame's body only, so a handler that returns without
                // reading all of it does not shift the start of the next frame.
                var r = new SpanReader(body);
                Handle(type, ref r);
            }
        }
        catch (BadMessageException ex)
        {
            // The exception has left the loop: frames before the bad one keep their effect, and
            // the rest of the packet is dropped. Other exception types pass through to the caller.
            LogBadServerMessage(ex.Message);
            _closePolitely = true;
            // Only recorded here, replacing a cause that was already waiting; RaiseDeferred closes
            // the transport and tears down the state.
            _disconnectPending = (DisconnectCause.ProtocolError, "bad message from server: " + ex.Message);
        }
    }

    /// <summary>
    /// Carries out a recorded disconnect first and drains the queue second, so the callbacks
    /// EndConnection queues go out in the same call. Actions queued by a handler during the drain
    /// are run by the same loop.
    /// </summary>
    private void RaiseDeferred()
    {
        if (_disconnectPending is { } d)
        {
            // Cleared before any handler runs, so a disconnect that a handler records below
            // survives and waits for the next call.
            _disconnectPending = null;
            if (_closePolitely)
            {
                _transport?.Disconnect();
            }
            else
            {
                _transport?.Abort();
            }
            _closePolitely = false;
            DropTransport();
            EndConnection(d.Cause, d.Message);
        }
        while (_deferred.TryDequeue(out var action))
        {
            Raise(action);
        }
    }

    private void EndConnection(DisconnectCause cause, string message)
    {
        // Must be read before ResetRoom clears CurrentRoom. LeavingRoom counts as having a room
        // because the server's leave answer can no longer arrive to raise OnLeftRoom.
        bool hadRoom = CurrentRoom != null || State == ClientState.LeavingRoom;
        ResetRoom();
        State = ClientState.Disconnected;
        // An arrival not yet applied belongs to the connection that just ended and must not be
        // taken for one on the next.
        _arrivalPending = false;
        ForgetSeat();
        ForgetRetained();
        _reliable.Clear();
        _unreliable.Clear();
        if (hadRoom)
        {
            // Queued ahead of OnDisconnected, so handlers hear that the room is gone before they
            // hear that the connection is.
            _deferred.Enqueue(t => t.OnLeftRoom());
        }
        if (_settings.LogLevel <= LogLevel.Information)
        {
            LogDisconnected(cause, message);
        }
        _deferred.Enqueue(t => t.OnDisconnected(cause, message));
    }

    /// <summary>
    /// Drops the room together with its objects, queued states, held snapshot and resume. It does
    /// not touch State; EndConnection and OnLeft set that right after.
    /// </summary>
    private void ResetRoom()
    {
        CurrentRoom = null;
        LocalParticipant = null;
        _objects.Clear();
        _objectsByView.Clear();
        _pendingStates.Clear();
        _pendingOrder.Clear();
        _snapshotPending = false;
        _snapshotObjects.Clear();
        _snapshotStates.Clear();
        // A half-collected resume left here would keep diverting frames to CollectResume after the
        // room is gone.
        _resume = null;
    }

    /// <summary>
    /// Calls the action on each target in turn. An exception is logged and the loop goes on with
    /// the next target.
    /// </summary>
    private void Raise(Action<IRoomCallbacks> action)
    {
        foreach (var t in _targets)
        {
            try
            {
                action(t);
            }
#pragma warning disable CA1031 // A faulty handler must not stop the others or the client.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                LogHandlerFailed(ex);
            }
        }
    }

    /// <summary>
    /// Acts on an InMatchmaking message seen earlier. The flag is used up even if State is not
    /// Connected, in which case nothing is raised. Since OnLeft returns State to Connected, an
    /// arrival after leaving a room raises OnConnectedToMaster again.
    /// </summary>
    private void ApplyArrival()
    {
        if (!_arrivalPending)
        {
            return;
        }
        _arrivalPending = false;
        if (State == ClientState.Connected)
        {
            State = ClientState.InLobby;
            Raise(t => t.OnConnectedToMaster());
        }
    }

    private void Handle(MessageType type, ref SpanReader r)
    {
        switch (type)
        {
            case MessageType.InMatchmaking:
                _arrivalPending = true;
                break;
            case MessageType.OperationFailed:
                OnFailed(ref r);
                break;
            case MessageType.JoinedRoom:
                OnJoined(ref r);
                break;
            case MessageType.JoinComplete:
                if (_resume != null)
                {
                    FinishResume();
                }
                else
                {
                    OnJoinComplete();
                }
                break;
            case MessageType.Ack:
                Acknowledged(r.ReadUInt32());
                break;
            case MessageType.LeftRoom:
                OnLeft();
                break;
            default:
                // Outside a resume, room frames count only while State is InRoom. Those still
                // coming in after a leave was requested are dropped unread.
                if (_resume != null)
                {
                    CollectResume(type, ref r, _resume);
                }
                else if (State == ClientState.InRoom && CurrentRoom != null)
                {
                    HandleRoomFrame(type, ref r, CurrentRoom);
                }
                break;
        }
    }

    private void HandleRoomFrame(MessageType type, ref SpanReader r, Room room)
    {
        switch (type)
        {
            case MessageType.ParticipantEntered:
                {
                    var p = new Participant(this, r.ReadInt32(), isLocal: false);
                    room.MutableParticipants.Add(p);
                    Raise(t => t.OnParticipantEntered(p));
                    break;
                }
            case MessageType.ParticipantLeft:
                {
                    var p = room.Find(r.ReadInt32());
                    if (p != null)
                    {
                        // Removed before the callback, so a handler that looks through the room no
                        // longer finds the participant.
                        room.MutableParticipants.Remove(p);
                        Raise(t => t.OnParticipantLeft(p));
                    }
                    break;
                }
            case MessageType.ParticipantAway:
            case MessageType.ParticipantBack:
                {
                    var p = room.Find(r.ReadInt32());
                    bool away = type == MessageType.ParticipantAway;
                    // Raises only on a real change for a remote participant: a second
                    // ParticipantAway for someone already away does nothing, and the local
                    // participant is not marked away.
                    if (p != null && !p.IsLocal && p.IsAway != away)
                    {
                        p.IsAway = away;
                        Raise(away ? t => t.OnParticipantAway(p) : t => t.OnParticipantBack(p));
                    }
                    break;
                }
            case MessageType.MasterSwitched:
                {
                    room.MasterActorNumber = r.ReadInt32();
                    // Runs after the new master number is stored, because control of room objects
                    // depends on who is master.
                    DropPendingStatesNotMine();
                    var master = room.Master;
                    // The number is kept even when room.Master is null, but no callback is raised
                    // then.
                    if (master != null)
                    {
                        Raise(t => t.OnMasterSwitched(master));
                    }
                    break;
                }
            case MessageType.PropertiesUpdated:
                OnProperties(ref r, room);
                break;
            case MessageType.ObjectSpawned:
                OnSpawned(ref r);
                break;
            case MessageType.ObjectDestroyed:
                {
                    int id = r.ReadInt32();
                    // The id is the object's first view id, the key of _objects; an unknown id is
                    // ignored.
                    if (_objects.TryGetValue(id, out var obj))
                    {
                        RemoveObject(obj);
                        Raise(t => t.OnObjectDestroyed(obj));
                    }
                    break;
                }
            case MessageType.StateRelay:
                {
                    int viewId = r.ReadInt32();
                    var state = r.ReadBlob8(ProtocolLimits.MaxStateBytes);
                    if (!_objectsByView.TryGetValue(viewId, out var obj))
                    {
                        break;
                    }
                    if (_snapshotPending)
                    {
                        // Copied because the span points at received data and cannot be stored in
                        // a list until OnJoinComplete replays it.
                        _snapshotStates.Add((viewId, state.ToArray()));
                    }
                    else
                    {
                        RaiseState(obj, viewId, state);
                    }
                    break;
                }
            case MessageType.RpcRelay:
                {
                    int viewId = r.ReadInt32();
                    int sender = r.ReadInt32();
                    string method = r.ReadString(ProtocolLimits.MaxMethodNameBytes);
                    var args = RpcArgCodec.ReadArgs(ref r);
                    if (_objectsByView.TryGetValue(viewId, out var obj))
                    {
                        // Null when the sender is not among the participants; the call is still
                        // delivered.
                        var from = room.Find(sender);
                        Raise(t => t.OnRpcReceived(obj, viewId, from, method, args));
                    }
                    break;
                }
            default:
                // OnPacket catches this and records a disconnect, so an unknown type is fatal
                // inside a room, while Handle ignores it outside one.
                throw new BadMessageException($"unexpected message type 0x{(byte)type:X2}");
        }
    }

    /// <summary>After a master switch, queued states of room objects this client no longer controls must not leave.</summary>
    private void DropPendingStatesNotMine()
    {
        // Goes backwards so RemoveAt does not skip entries: removing index 1 of [5, 9, 12] moves
        // 12 to index 1, and 12 has already been checked.
        for (int i = _pendingOrder.Count - 1; i >= 0; i--)
        {
            int viewId = _pendingOrder[i];
            if (!_objectsByView.TryGetValue(viewId, out var obj) || !obj.IsMine)
            {
                // The indexer throws on a missing key, so each id in _pendingOrder needs an entry
                // in _pendingStates. The entry stays in the dictionary; only its length is reset,
                // as in RemoveObject.
                _pendingStates[viewId].Length = -1;
                _pendingOrder.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Repeats the loop of Raise because a lambda cannot capture a span. Handlers may use the state
    /// only during the call.
    /// </summary>
    private void RaiseState(NetworkObject obj, int viewId, ReadOnlySpan<byte> state)
    {
        foreach (var t in _targets)
        {
            try
            {
                t.OnViewStateReceived(obj, viewId, state);
            }
#pragma warning disable CA1031 // A faulty handler must not stop the others or the client.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                LogHandlerFailed(ex);
            }
        }
    }

    private void OnFailed(ref SpanReader r)
    {
        var op = (RoomOperation)r.ReadByte();
        var reason = (RoomFailureReason)r.ReadByte();
        // Read and discarded to reach the message that follows it.
        r.ReadInt32();
        string message = r.ReadString(ProtocolLimits.MaxReasonBytes);
        if (op is RoomOperation.JoinRandom or RoomOperation.CreateRoom or RoomOperation.JoinOrCreate or RoomOperation.JoinRoom)
        {
            // Set before the callback, so a handler already sees InLobby. If State has moved on
            // from JoiningRoom, it is left alone and only the callback is raised.
            if (State == ClientState.JoiningRoom)
            {
                State = ClientState.InLobby;
            }
            Raise(op switch
            {
                RoomOperation.JoinRandom => t => t.OnJoinRandomFailed(reason, message),
                RoomOperation.CreateRoom => t => t.OnCreateRoomFailed(reason, message),
                _ => t => t.OnJoinRoomFailed(reason, message),
            });
            return;
        }
        if (_settings.LogLevel <= LogLevel.Warning)
        {
            LogRequestFailed(op, reason, message);
        }
        Raise(t => t.OnRequestFailed(op, reason, message));
    }

    private void OnJoined(ref SpanReader r)
    {
        string name = r.ReadString(ProtocolLimits.MaxRoomNameBytes);
        int max = r.ReadByte();
        var flags = (RoomFlags)r.ReadByte();
        int local = r.ReadInt32();
        int master = r.ReadInt32();
        int count = r.ReadByte();
        var seats = new (int Actor, bool Away)[count];
        for (int i = 0; i < count; i++)
        {
            seats[i] = (r.ReadInt32(), r.ReadBool());
        }
        var token = SeatToken.FromBytes(r.ReadBytes(SeatToken.Size));
        // Clamped before the cast: 4294967295 becomes 2147483647 instead of wrapping to -1.
        int window = (int)Math.Min(r.ReadUInt32(), int.MaxValue);
        bool resumed = r.ReadBool();
        uint handled = r.ReadUInt32();
        if (resumed)
        {
            // A resume is accepted only for the room and actor number this client still holds;
            // otherwise the message changes nothing. On a match the existing Room object is kept
            // and later frames are collected in _resume.
            if (_resuming && CurrentRoom != null && CurrentRoom.Name == name && local == LocalActorNumber)
            {
                _token = token;
                _windowMs = window;
                _resume = new ResumeSnapshot(master, seats, handled);
            }
            return;
        }
        var room = new Room(name, max, flags.HasFlag(RoomFlags.Visible), flags.HasFlag(RoomFlags.Open)) { MasterActorNumber = master };
        Participant? localParticipant = null;
        foreach (var (actor, away) in seats)
        {
            var p = new Participant(this, actor, actor == local) { IsAway = away && actor != local };
            room.MutableParticipants.Add(p);
            if (p.IsLocal)
            {
                localParticipant = p;
            }
        }
        // Runs before the state check, so an abandoned join also leaves the object tables empty.
        ResetRoomObjectsOnly();
        if (State != ClientState.JoiningRoom)
        {
            // Left or disconnected while the join was on its way: the following leave answer cleans up.
            return;
        }
        LocalParticipant = localParticipant;
        _token = token;
        _windowMs = window;
        CurrentRoom = room;
        State = ClientState.InRoom;
        // OnJoinedRoom is not raised yet; OnJoinComplete does that once the room's contents have
        // arrived.
        _snapshotPending = true;
    }

    private void ResetRoomObjectsOnly()
    {
        _objects.Clear();
        _objectsByView.Clear();
        _snapshotObjects.Clear();
        _snapshotStates.Clear();
    }

    private void OnJoinComplete()
    {
        // Ignores a JoinComplete that has no accepted join before it, such as one OnJoined
        // abandoned because State had changed.
        if (!_snapshotPending || CurrentRoom is not { } room)
        {
            return;
        }
        _snapshotPending = false;
        if (_settings.LogLevel <= LogLevel.Information)
        {
            LogJoined(room.Name, room.Participants.Count);
        }
        // The order matters: the room first, then its objects, then their states, so handlers know
        // an object before they get its state.
        Raise(t => t.OnJoinedRoom(room));
        foreach (var obj in _snapshotObjects)
        {
            // Skips an object that was destroyed again before the snapshot ended: RemoveObject
            // takes it out of _objects but not out of _snapshotObjects.
            if (_objects.ContainsKey(obj.FirstViewId))
            {
                Raise(t => t.OnObjectSpawned(obj));
            }
        }
        foreach (var (viewId, state) in _snapshotStates)
        {
            if (_objectsByView.TryGetValue(viewId, out var obj))
            {
                RaiseState(obj, viewId, state);
            }
        }
        _snapshotObjects.Clear();
        _snapshotStates.Clear();
    }

    private void OnLeft()
    {
        // InRoom is accepted too, so the server can take the client out of a room without a
        // request from this side.
        if (State is not (ClientState.LeavingRoom or ClientState.InRoom))
        {
            return;
        }
        // Taken before ResetRoom clears CurrentRoom.
        var name = CurrentRoom?.Name;
        ResetRoom();
        // Goes back to Connected, not InLobby; ApplyArrival makes that step after the next
        // InMatchmaking message.
        State = ClientState.Connected;
        if (_settings.LogLevel <= LogLevel.Information)
        {
            LogLeft(name ?? "?");
        }
        Raise(t => t.OnLeftRoom());
    }

    private void OnProperties(ref SpanReader r, Room room)
    {
        int actor = r.ReadInt32();
        var flags = (PropertyFlags)r.ReadByte();
        int count = r.ReadByte();
        var p = room.Find(actor);
        _changedKeys.Clear();
        // A clear reports the old keys as changed even if they are not sent again. With hp and
        // team stored, a cleared update carrying team and ammo reports hp, team and ammo.
        if ((flags & PropertyFlags.Cleared) != 0 && p != null)
        {
            _changedKeys.AddRange(p.MutableProperties.Keys);
            p.MutableProperties.Clear();
        }
        for (int i = 0; i < count; i++)
        {
            string key = ReadPropertyKey(ref r, p);
            int value = r.ReadInt32();
            if (p != null)
            {
                p.MutableProperties[key] = value;
                // A key that was sent counts as changed even when its value is the same as before;
                // this check only prevents duplicates.
                if (!_changedKeys.Contains(key))
                {
                    _changedKeys.Add(key);
                }
            }
        }
        // The values are already stored at this point; only the callback is left out for snapshot
        // data.
        if (p == null || _snapshotPending || (flags & PropertyFlags.Snapshot) != 0)
        {
            return;
        }
        if (_targets.Length == 0)
        {
            return;
        }
        var changed = ChangedKeys();
        foreach (var t in _targets)
        {
            try
            {
                t.OnPropertiesUpdated(p, changed);
            }
#pragma warning disable CA1031 // A faulty handler must not stop the others or the client.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                LogHandlerFailed(ex);
            }
        }
    }

    /// <summary>
    /// A key already in the participant's table is taken from there instead of being decoded into a new
    /// string (a participant updates the same few keys again and again).
    /// </summary>
    private static string ReadPropertyKey(ref SpanReader r, Participant? p)
    {
        var utf8 = r.ReadUtf8(ProtocolLimits.MaxPropertyKeyBytes);
        // The lookup finds a string key from a span without allocating. An empty table, as after a
        // clear, goes straight to decoding.
        if (p != null && p.MutableProperties.Count > 0
            && p.MutableProperties.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup))
        {
            // One char per byte is enough, since UTF-8 never decodes to more chars than it has
            // bytes; a four-byte sequence gives two chars.
            Span<char> chars = stackalloc char[ProtocolLimits.MaxPropertyKeyBytes];
            if (System.Text.Encoding.UTF8.TryGetChars(utf8, chars, out int n) && lookup.TryGetValue(chars[..n], out string? known, out _))
            {
                return known;
            }
        }
        return System.Text.Encoding.UTF8.GetString(utf8);
    }

    /// <summary>The changed keys as an array; the last one is handed out again when it holds the same keys.</summary>
    private string[] ChangedKeys()
    {
        var last = _lastChangedKeys;
        // Order counts as well: after [hp, team], the keys [team, hp] produce a new array.
        if (last.Length == _changedKeys.Count)
        {
            bool same = true;
            for (int i = 0; i < last.Length && same; i++)
            {
                same = string.Equals(last[i], _changedKeys[i], StringComparison.Ordinal);
            }
            if (same)
            {
                return last;
            }
        }
        // Builds a new array rather than refilling the old one, so an array a handler has kept
        // does not change under it.
        _lastChangedKeys = _changedKeys.ToArray();
        return _lastChangedKeys;
    }

    private NetworkObject ReadSpawned(ref SpanReader r)
    {
        int first = r.ReadInt32();
        int views = r.ReadByte();
        int owner = r.ReadInt32();
        int creator = r.ReadInt32();
        int requestId = r.ReadInt32();
        bool roomObject = r.ReadBool();
        string path = r.ReadString(ProtocolLimits.MaxTemplatePathBytes);
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        var scale = r.ReadVector3();
        // Copied so that the object can outlive the packet.
        var data = r.ReadBlob16(ProtocolLimits.MaxSpawnDataBytes).ToArray();
        // The count is one byte, so it can be 0 to 255. Zero would give an object that no view id
        // leads to. Throwing here happens before OnSpawned has added anything.
        if (views is < 1 or > ProtocolLimits.MaxViewsPerObject)
        {
            throw new BadMessageException("bad view count");
        }
        return new NetworkObject(this, first, views, owner, creator, requestId, roomObject, path, pos, rot, scale, data);
    }

    /// <summary>
    /// Registers the object once by first view id and once per view. With FirstViewId 40 and
    /// ViewCount 3, _objects gets 40 and _objectsByView gets 40, 41 and 42.
    /// </summary>
    private void AddObject(NetworkObject obj)
    {
        _objects[obj.FirstViewId] = obj;
        for (int v = 0; v < obj.ViewCount; v++)
        {
            _objectsByView[obj.FirstViewId + v] = obj;
        }
    }

    /// <summary>
    /// Undoes AddObject and must cover the same id range. It also cancels states queued for those
    /// views, so none is sent for an object that is gone.
    /// </summary>
    private void RemoveObject(NetworkObject obj)
    {
        _objects.Remove(obj.FirstViewId);
        for (int v = 0; v < obj.ViewCount; v++)
        {
            _objectsByView.Remove(obj.FirstViewId + v);
            if (_pendingStates.TryGetValue(obj.FirstViewId + v, out var pending))
            {
                pending.Length = -1;
                _pendingOrder.Remove(obj.FirstViewId + v);
            }
        }
    }

    private void OnSpawned(ref SpanReader r)
    {
        var obj = ReadSpawned(ref r);
        // Added at once even during a snapshot, because StateRelay frames that follow look the
        // object up by view id; only the callback waits.
        AddObject(obj);
        if (_snapshotPending)
        {
            _snapshotObjects.Add(obj);
        }
        else
        {
            Raise(t => t.OnObjectSpawned(obj));
        }
    }

    /// <summary>
    /// The logging source generator supplies the body of these partial methods; each placeholder in
    /// the message must match a parameter name.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Transport error: {Error}")]
    private partial void LogTransportError(string error);

    [LoggerMessage(Level = LogLevel.Error, Message = "Bad message from the room server: {Text}")]
    private partial void LogBadServerMessage(string text);

    /// <summary>
    /// The exception needs no placeholder: the generator hands it to the logger as the entry's
    /// exception.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "A room callback failed")]
    private partial void LogHandlerFailed(Exception ex);

    [LoggerMessage(Level = LogLevel.Information, Message = "Disconnected from the room server: {Cause} ({Message})")]
    private partial void LogDisconnected(DisconnectCause cause, string message);

    /// <summary>
    /// OnFailed uses this for operations other than joining or creating a room; refusals of those
    /// reach handlers without this log entry.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Operation} refused: {Reason} ({Message})")]
    private partial void LogRequestFailed(RoomOperation operation, RoomFailureReason reason, string message);

    [LoggerMessage(Level = LogLevel.Information, Message = "Joined room {Name} ({Count} participants)")]
    private partial void LogJoined(string name, int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "Left room {Name}")]
    private partial void LogLeft(string name);
}
