/*
 * Turns the messages of connected clients into changes to lobbies, rooms and participants, and
 * reports the results through the outbox. Handle chooses the branch by message type; requests that
 * name a room pass through ByName, which either answers them at once or parks them until Tick
 * releases them. Successful requests end in Join, while leaving and disconnecting both end in
 * RemoveFromRoom. Session, room and address objects refer to one another and carry shared counts,
 * so membership, room totals and an address's live rooms have to change together. Join itself
 * checks nothing, which makes its callers responsible for capacity and permission.
 */
using System.Security.Cryptography;
using Cratefall.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Server;

/// <summary>
/// Matchmaking and room rules. Runs on the server's tick thread only. Malformed input throws
/// <see cref="BadMessageException"/> (the caller closes the connection); well-formed input that a
/// participant may not send is refused or ignored, and logged through the rate-limited fault log. Every
/// game-specific decision (room shape, budgets, property rules) comes from <see cref="RoomRules"/>.
/// </summary>
internal sealed partial class RoomLogic
{
    /// <summary>
    /// Keyed by game version with ordinal comparison, so versions that differ only in letter case
    /// get separate lobbies and their players never meet through a lookup here.
    /// </summary>
    private readonly Dictionary<string, ServerLobby> _lobbies = new(StringComparer.Ordinal);
    private readonly ServerOutbox _out;
    private readonly RoomServerOptions _options;
    private readonly RoomRules _rules;
    private readonly FaultLog _faults;
    private readonly AddressGuard _guard;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;

    public RoomLogic(ServerOutbox outbox, RoomServerOptions options, FaultLog faults, AddressGuard guard, ILogger log)
    {
        _out = outbox;
        _options = options;
        _rules = options.Rules;
        _faults = faults;
        _guard = guard;
        _clock = options.TimeProvider;
        _log = log;
    }

    /// <summary>Server clock in milliseconds (monotonic).</summary>
    public long NowMs => (long)(_clock.GetTimestamp() * 1000.0 / _clock.TimestampFrequency);

    /// <summary>Once per tick: answers requests by name whose slow-down has passed, writes due summaries.</summary>
    public void Tick()
    {
        // One clock reading decides what is due in this tick. Parked requests answered below read
        // the clock again for their own records, but the release test keeps using this value.
        long now = NowMs;
        ReleaseParked(now);
        _faults.Sweep(now);
        _guard.Prune(now);
        if (now >= _nextSeatSweepMs)
        {
            // The next sweep is timed from now, not from the moment it was due, so a late tick
            // leads to one sweep and not to a series of catch-up sweeps.
            _nextSeatSweepMs = now + SeatSweepIntervalMs;
            SweepSeats(now);
        }
    }

    /// <summary>
    /// Total over all lobbies, compared with MaxRooms before a room is created. CreateRoom raises
    /// it and RemoveFromRoom lowers it when the last participant goes, so any other way of adding
    /// or dropping a room must adjust it too.
    /// </summary>
    public int RoomCount { get; private set; }

    public RelayLatencyProbe? Probe { get; set; }

    /// <summary>The live rooms of every game version, for the reports.</summary>
    public void DescribeRooms(List<RoomSummary> into)
    {
        // Entries are appended and the list is not cleared first, so a caller that reuses a list
        // has to empty it. Closed and invisible rooms are included, with their flags.
        foreach (var lobby in _lobbies.Values)
        {
            foreach (var room in lobby.Rooms)
            {
                into.Add(new RoomSummary(room.Name, lobby.GameVersion, room.Participants.Count, room.MaxPlayers, room.IsOpen, room.IsVisible));
            }
        }
    }

    /// <summary>
    /// Creates the lobby on the first request for a version, so callers always get one and never
    /// have to register versions beforehand.
    /// </summary>
    public ServerLobby LobbyFor(string gameVersion)
    {
        if (!_lobbies.TryGetValue(gameVersion, out var lobby))
        {
            lobby = new ServerLobby(gameVersion);
            _lobbies.Add(gameVersion, lobby);
        }
        return lobby;
    }

    public void OnConnected(ServerSession s)
    {
        s.LastHeardMs = NowMs;
        _out.InMatchmaking(s);
    }

    /// <summary>The client left for good (it closed the connection, or the server closed it): its seat goes too.</summary>
    public void OnDisconnected(ServerSession s)
    {
        if (s.Room != null)
        {
            RemoveFromRoom(s);
        }
        // RemoveFromRoom releases the seat as well, so this is a second call for a session that
        // was in a room; ReleaseSeat has to tolerate that. For a session without a room it is the
        // only call.
        ReleaseSeat(s);
    }

    /// <summary>
    /// Matchmaking requests are counted before their body is read, so the request counters include
    /// those later refused or found malformed. The reader is passed on by reference so that a
    /// handler's reads advance this same reader instead of a copy.
    /// </summary>
    public void Handle(ServerSession s, MessageType type, ReadOnlySpan<byte> body)
    {
        var r = new SpanReader(body);
        switch (type)
        {
            case MessageType.JoinRandom:
                _out.Counters.Requested(RoomOperation.JoinRandom);
                r.ExpectEnd();
                if (RoomRequestAllowed(s, RoomOperation.JoinRandom))
                {
                    JoinRandom(s);
                }
                break;
            case MessageType.CreateRoom:
            case MessageType.JoinOrCreate:
                _out.Counters.Requested(type == MessageType.CreateRoom ? RoomOperation.CreateRoom : RoomOperation.JoinOrCreate);
                CreateOrJoin(s, type, ref r);
                break;
            case MessageType.JoinRoom:
                _out.Counters.Requested(RoomOperation.JoinRoom);
                JoinByName(s, ref r);
                break;
            case MessageType.LeaveRoom:
                r.ExpectEnd();
                Leave(s);
                break;
            case MessageType.Heartbeat:
                r.ExpectEnd();
                break;
            case MessageType.State:
                State(s, ref r);
                break;
            case MessageType.SetProperties:
            case MessageType.ClearProperties:
            case MessageType.Spawn:
            case MessageType.Destroy:
            case MessageType.Rpc:
            case MessageType.SetMaster:
                // Checked once here so that the six room handlers can take a non-null room.
                // Sending one of these without a room counts as a protocol error, unlike a stray
                // LeaveRoom, which Leave merely ignores.
                if (s.Room == null)
                {
                    throw new BadMessageException($"{type} outside a room");
                }
                HandleRoomOp(s, s.Room, type, ref r);
                break;
            default:
                throw new BadMessageException($"unknown message type 0x{(byte)type:X2}");
        }
    }

    /// <summary>
    /// Expects only the six types that Handle lists for it; any other value would fall through the
    /// switch with no effect, so a new room operation needs a case in both places.
    /// </summary>
    private void HandleRoomOp(ServerSession s, ServerRoom room, MessageType type, ref SpanReader r)
    {
        switch (type)
        {
            case MessageType.SetProperties:
                SetProperties(s, room, ref r);
                break;
            case MessageType.ClearProperties:
                ClearProperties(s, room, ref r);
                break;
            case MessageType.Spawn:
                Spawn(s, room, ref r);
                break;
            case MessageType.Destroy:
                Destroy(s, room, ref r);
                break;
            case MessageType.Rpc:
                Rpc(s, room, ref r);
                break;
            case MessageType.SetMaster:
                SetMaster(s, room, ref r);
                break;
        }
    }

    private void JoinRandom(ServerSession s)
    {
        if (s.Room != null)
        {
            _out.Failed(s, RoomOperation.JoinRandom, RoomFailureReason.NotAllowed, "already in a room");
            return;
        }
        // Join does not test for space or an open door, so this relies on FindRandom returning
        // only rooms that can take one more participant, or null.
        var room = s.Lobby.FindRandom();
        if (room == null)
        {
            _out.Failed(s, RoomOperation.JoinRandom, RoomFailureReason.NoRoomAvailable, "no open room with a free place");
            return;
        }
        Join(s, room);
    }

    /// <summary>
    /// Takes one token from the connection's own bucket, and on refusal has already logged and sent
    /// the failure, so the caller only returns. With the default of 5 requests per second the
    /// bucket holds 10: ten requests can come at once, then one more every 200 ms.
    /// </summary>
    private bool RoomRequestAllowed(ServerSession s, RoomOperation op)
    {
        if (s.RoomRequests.TryTake(NowMs, _options.RoomRequestsPerSecond, _options.RoomRequestsPerSecond * 2))
        {
            return true;
        }
        _faults.Report(FaultKind.RefusedRoomRequest, s.Address.Address, $"connection {s.Id}: {op} beyond {_options.RoomRequestsPerSecond} room requests per second", NowMs);
        _out.Failed(s, op, RoomFailureReason.RateLimited, "too many room requests; slow down");
        return false;
    }

    private void CreateOrJoin(ServerSession s, MessageType type, ref SpanReader r)
    {
        // The whole body is read and its end checked before the rate limit is consulted, so a
        // malformed request throws instead of using up a token.
        var nameBytes = r.ReadUtf8(ProtocolLimits.MaxRoomNameBytes);
        int maxPlayers = r.ReadByte();
        var flags = (RoomFlags)r.ReadByte();
        r.ExpectEnd();
        var op = type == MessageType.CreateRoom ? RoomOperation.CreateRoom : RoomOperation.JoinOrCreate;
        if (!RoomRequestAllowed(s, op))
        {
            return;
        }
        // One parked request per session is the limit: s.Parked holds a single reference, and
        // ReleaseParked uses it to tell whether a queued request is still current.
        if (s.Room != null || s.Parked != null)
        {
            _out.Failed(s, op, RoomFailureReason.NotAllowed, s.Room != null ? "already in a room" : "a room request is already waiting");
            return;
        }
        string? name = null;
        // An empty name is allowed only for CreateRoom, where it leaves name null and the server
        // picks one. For JoinOrCreate an empty name still goes through CheckRoomName. Decoding to
        // a string is also needed because a parked request outlives the message bytes.
        if (nameBytes.Length > 0 || op == RoomOperation.JoinOrCreate)
        {
            name = System.Text.Encoding.UTF8.GetString(nameBytes);
            var problem = NameRules.CheckRoomName(name);
            if (problem != null)
            {
                _out.Failed(s, op, RoomFailureReason.InvalidRoomName, problem);
                return;
            }
        }
        // The size is checked for JoinOrCreate even when the named room turns out to exist, since
        // that is not known until Answer runs.
        if (!_rules.AcceptsRoomSize(maxPlayers))
        {
            _out.Failed(s, op, RoomFailureReason.InvalidOptions, _rules.MinPlayers == _rules.MaxPlayers
                ? $"rooms on this server hold {_rules.MaxPlayers} participants"
                : $"maximum participants must be {_rules.MinPlayers} to {_rules.MaxPlayers}");
            return;
        }
        // A request without a name reveals nothing about existing names, so it skips the waiting
        // queue and is not counted as a miss.
        if (name == null)
        {
            CreateRoom(s, op, null, maxPlayers, flags);
            return;
        }
        ByName(new ParkedRequest(s, type, name, maxPlayers, flags));
    }

    private void JoinByName(ServerSession s, ref SpanReader r)
    {
        var name = r.ReadString(ProtocolLimits.MaxRoomNameBytes);
        r.ExpectEnd();
        if (!RoomRequestAllowed(s, RoomOperation.JoinRoom))
        {
            return;
        }
        if (s.Room != null || s.Parked != null)
        {
            _out.Failed(s, RoomOperation.JoinRoom, RoomFailureReason.NotAllowed, s.Room != null ? "already in a room" : "a room request is already waiting");
            return;
        }
        // Size 0 and no flags are never used, because Answer does not create a room for JoinRoom.
        ByName(new ParkedRequest(s, MessageType.JoinRoom, name, 0, RoomFlags.None));
    }

    /// <summary>
    /// Every request that names a room tells whether the name exists, so after a few names that did not, the
    /// address's further requests by name wait their turn (answered later, in order) instead of being answered at once.
    /// </summary>
    private void ByName(ParkedRequest request)
    {
        var a = request.Session.Address;
        // A request also queues when the hold has passed but earlier ones are still waiting;
        // answering it at once would let it overtake them. The queue belongs to the address, so
        // several connections from one address share the same order.
        if (a.Parked.Count > 0 || NowMs < a.NextNameRequestMs)
        {
            request.Session.Parked = request;
            a.Parked.Enqueue(request);
            return;
        }
        Answer(request);
    }

    private void ReleaseParked(long now)
    {
        foreach (var a in _guard.WithParked())
        {
            // The hold time is read again for each request, so if answering one starts a new hold,
            // the rest stay queued. Without a new hold the whole queue drains in one tick.
            while (a.Parked.Count > 0 && now >= a.NextNameRequestMs)
            {
                var request = a.Parked.Dequeue();
                var s = request.Session;
                // The queue is not searched when a session closes or its request stops being the
                // current one; such entries are dropped here, without an answer and without
                // counting as a miss.
                if (s.Closed || s.Parked != request)
                {
                    continue;
                }
                s.Parked = null;
                Answer(request);
            }
        }
    }

    /// <summary>
    /// Decides by whether the name exists now, not when the request arrived, so a parked request
    /// sees rooms created or closed while it waited. An existing name fails CreateRoom and is
    /// joined by the other two; a missing one fails JoinRoom and is created by the other two.
    /// </summary>
    private void Answer(ParkedRequest request)
    {
        var s = request.Session;
        var op = request.Type switch
        {
            MessageType.CreateRoom => RoomOperation.CreateRoom,
            MessageType.JoinOrCreate => RoomOperation.JoinOrCreate,
            _ => RoomOperation.JoinRoom,
        };
        if (s.Lobby.RoomsByName.TryGetValue(request.Name, out var existing))
        {
            if (op == RoomOperation.CreateRoom)
            {
                _out.Failed(s, op, RoomFailureReason.RoomNameTaken, "a room of that name exists");
            }
            else
            {
                TryJoinExisting(s, existing, op);
            }
            return;
        }
        if (op == RoomOperation.JoinRoom)
        {
            Miss(s, "a room name that does not exist");
            _out.Failed(s, RoomOperation.JoinRoom, RoomFailureReason.RoomNotFound, "no room of that name");
            return;
        }
        if (CreateRoom(s, op, request.Name, request.MaxPlayers, request.Flags))
        {
            // A join-or-create that had to create tells the same as a join that found nothing.
            Miss(s, "a room name that did not exist yet");
        }
    }

    /// <summary>
    /// Records a miss against the address, not the connection, so reconnecting does not start a new
    /// count. AddMiss returns the hold in milliseconds, and 0 means that nothing is held back and
    /// nothing is logged.
    /// </summary>
    private void Miss(ServerSession s, string what)
    {
        long now = NowMs;
        long wait = _guard.AddMiss(s.Address, now);
        if (wait > 0)
        {
            _faults.Report(FaultKind.RoomNameNotFound, s.Address.Address,
                $"connection {s.Id} asked for {what}; requests by name from this address now wait {wait / 1000.0:0.#} s", now);
        }
    }

    /// <summary>
    /// Returns true only when the room exists and the session has joined it; on false the failure
    /// has already been sent. Answer relies on this to count a miss only for a room really created.
    /// </summary>
    private bool CreateRoom(ServerSession s, RoomOperation op, string? name, int maxPlayers, RoomFlags flags)
    {
        long now = NowMs;
        if (RoomCount >= _options.MaxRooms)
        {
            _out.Failed(s, op, RoomFailureReason.ServerFull, "the server holds its maximum number of rooms");
            return false;
        }
        var a = s.Address;
        // The order matters: an address at its live-room limit is refused before TryTake runs, so
        // no creation token is spent. Dividing by 60.0 keeps the fraction: the default of 30 per
        // minute refills 0.5 tokens per second with a burst of 30, where integer division would
        // give 0.
        if (a.LiveRooms >= _options.MaxRoomsPerAddress
            || !a.RoomCreations.TryTake(now, _options.RoomCreationsPerMinutePerAddress / 60.0, _options.RoomCreationsPerMinutePerAddress))
        {
            _faults.Report(FaultKind.RefusedRoomRequest, a.Address, $"connection {s.Id}: room creation beyond the address's share ({a.LiveRooms} live rooms)", now);
            _out.Failed(s, op, RoomFailureReason.RateLimited, "too many rooms created from this address; try again later");
            return false;
        }
        // The room is charged to the creating address for as long as it lives. RemoveFromRoom
        // gives the share back when the room empties, even if the creator left long before.
        var room = new ServerRoom(s.Lobby, name ?? NewRoomName(s.Lobby), maxPlayers,
            flags.HasFlag(RoomFlags.Visible), flags.HasFlag(RoomFlags.Open), a);
        s.Lobby.Add(room);
        RoomCount++;
        a.LiveRooms++;
        LogRoomCreated(room.Name, s.Lobby.GameVersion);
        Join(s, room);
        return true;
    }

    private void TryJoinExisting(ServerSession s, ServerRoom room, RoomOperation op)
    {
        if (!room.IsOpen)
        {
            _out.Failed(s, op, RoomFailureReason.RoomClosed, "the room is closed");
        }
        else if (room.Participants.Count >= room.MaxPlayers)
        {
            _out.Failed(s, op, RoomFailureReason.RoomFull, "the room is full");
        }
        else
        {
            Join(s, room);
        }
    }

    /// <summary>
    /// Draws ten random hex digits and tries again on a collision. The name has to be unique only
    /// within this lobby, as rooms are looked up per lobby.
    /// </summary>
    private static string NewRoomName(ServerLobby lobby)
    {
        while (true)
        {
            var name = "room-" + RandomNumberGenerator.GetHexString(10, lowercase: true);
            if (!lobby.RoomsByName.ContainsKey(name))
            {
                return name;
            }
        }
    }

    /// <summary>
    /// Resets what the session carried from an earlier room, then adds it before SendRoomState, so
    /// the snapshot already counts it. The first to join becomes master. The newcomer gets the
    /// room's state before the others hear of its arrival.
    /// </summary>
    private void Join(ServerSession s, ServerRoom room)
    {
        s.Room = room;
        s.ActorNumber = room.NextActor++;
        s.Properties.Clear();
        s.ObjectsOwned = 0;
        s.JoinedAtMs = NowMs;
        // Minus one marks that nothing has been spawned yet; 0 would be a valid time.
        // SetProperties tests for a negative value.
        s.FirstSpawnAtMs = -1;
        s.Away = false;
        room.Participants.Add(s);
        _out.Counters.Participants++;
        room.Master ??= s;
        IssueSeat(s);

        SendRoomState(s, room, resumed: false);
        foreach (var p in room.Participants)
        {
            if (p != s)
            {
                _out.Actor(p, MessageType.ParticipantEntered, s.ActorNumber);
            }
        }
    }

    /// <summary>Everything a participant starts from: the room, the others' properties (its own too when it comes back), the live objects with their latest state.</summary>
    private void SendRoomState(ServerSession s, ServerRoom room, bool resumed)
    {
        _out.Joined(s, room, resumed, _options.ReconnectWindowMs);
        foreach (var p in room.Participants)
        {
            // A newcomer's own properties were just cleared, so only a resumed participant needs
            // its own sent back. Participants without properties are skipped.
            if ((resumed || p != s) && p.Properties.Count > 0)
            {
                _out.Properties(s, p, PropertyFlags.Cleared | PropertyFlags.Snapshot);
            }
        }
        foreach (var obj in room.Objects)
        {
            _out.Spawned(s, obj);
            for (int i = 0; i < obj.ViewCount; i++)
            {
                // A negative length means that the view has no stored state, while 0 is an empty
                // state and is still sent. View ids are consecutive: an object with first view 40
                // and three views uses 40, 41 and 42.
                if (obj.StateLengths[i] >= 0)
                {
                    _out.State(s, obj.FirstViewId + i, obj.States[i]!.AsSpan(0, obj.StateLengths[i]), reliable: true);
                }
            }
        }
        _out.JoinComplete(s);
    }

    private void Leave(ServerSession s)
    {
        if (s.Room == null)
        {
            Ignore(s, "leave outside a room");
            return;
        }
        RemoveFromRoom(s);
        _out.LeftRoom(s);
        _out.InMatchmaking(s);
    }

    private void RemoveFromRoom(ServerSession s)
    {
        var room = s.Room!;
        room.Participants.Remove(s);
        _out.Counters.Participants--;
        s.Room = null;
        // The number is copied before the session is reset, because the object clean-up and the
        // departure message below still need it. The session is already off the participant list,
        // so it receives none of these broadcasts.
        int actor = s.ActorNumber;
        s.ActorNumber = 0;
        s.Properties.Clear();
        s.Away = false;
        ReleaseSeat(s);

        // Its own networked objects go with it; room objects stay.
        for (int i = room.Objects.Count - 1; i >= 0; i--)
        {
            var obj = room.Objects[i];
            if (obj.OwnerActor == actor)
            {
                RemoveObject(room, obj, i);
                foreach (var p in room.Participants)
                {
                    _out.Destroyed(p, obj.FirstViewId);
                }
            }
        }
        foreach (var p in room.Participants)
        {
            _out.Actor(p, MessageType.ParticipantLeft, actor);
        }
        // An empty room is closed at once and the method returns, since choosing a master below
        // needs at least one participant.
        if (room.Participants.Count == 0)
        {
            room.Lobby.Remove(room);
            RoomCount--;
            room.Creator.LiveRooms--;
            LogRoomClosed(room.Name);
            return;
        }
        if (room.Master == s)
        {
            // The longest present, passing over those who are away: a frozen master would stall the room.
            room.Master = FirstPresent(room) ?? room.Participants[0];
            BroadcastMaster(room);
        }
    }

    private void BroadcastMaster(ServerRoom room)
    {
        foreach (var p in room.Participants)
        {
            _out.Actor(p, MessageType.MasterSwitched, room.MasterActor);
        }
    }

    private static void RemoveObject(ServerRoom room, ServerObject obj, int index)
    {
        room.Objects.RemoveAt(index);
        if (obj.IsRoomObject)
        {
            room.RoomObjectCount--;
        }
        else if (room.FindActor(obj.OwnerActor) is { } owner)
        {
            owner.ObjectsOwned--;
        }
        for (int v = 0; v < obj.ViewCount; v++)
        {
            room.ObjectsByView.Remove(obj.FirstViewId + v);
        }
    }

    /// <summary>
    /// Reads the same bytes three times: for form, for the game's rules and to apply them. Any
    /// refusal therefore leaves the table untouched and sends no echo, and no partial update can be
    /// seen.
    /// </summary>
    private void SetProperties(ServerSession s, ServerRoom room, ref SpanReader r)
    {
        int target = r.ReadInt32();
        var raw = r.ReadBytes(r.Remaining);
        var check = new SpanReader(raw);
        int count = check.ReadByte();
        if (count > ProtocolLimits.MaxPropertiesPerParticipant)
        {
            throw new BadMessageException("too many properties");
        }
        // Validate the whole update before applying any of it.
        int newKeys = 0;
        for (int i = 0; i < count; i++)
        {
            var key = check.ReadBlob8(ProtocolLimits.MaxPropertyKeyBytes);
            check.ReadInt32();
            if (!NameRules.IsValidPropertyKey(key))
            {
                throw new BadMessageException("bad property key");
            }
            // Only keys not yet stored need space. With 3 stored properties and an update of 4
            // different keys, one of them stored, newKeys is 3 and the table would grow to 6. A
            // new key repeated within the update is counted each time.
            if (!s.Properties.Contains(key))
            {
                newKeys++;
            }
        }
        check.ExpectEnd();
        // Tested after the form check, so a malformed update throws whoever it is aimed at, while
        // a well-formed one for another actor is only ignored.
        if (target != s.ActorNumber)
        {
            Ignore(s, "property write for another participant");
            return;
        }
        if (s.Properties.Count + newKeys > ProtocolLimits.MaxPropertiesPerParticipant)
        {
            Ignore(s, "property table full");
            return;
        }
        long now = NowMs;
        if (!PropertyUpdateAllowed(s, now))
        {
            return;
        }
        var rules = new SpanReader(raw);
        rules.ReadByte();
        for (int i = 0; i < count; i++)
        {
            var key = rules.ReadBlob8(ProtocolLimits.MaxPropertyKeyBytes);
            int value = rules.ReadInt32();
            // The rules get elapsed times, not clock values: joined at 10,000, first spawn at
            // 12,000 and now 15,000 gives 5,000 and 3,000. Without a spawn the last argument is
            // -1.
            if (_rules.CheckProperty(key, value, now - s.JoinedAtMs, s.FirstSpawnAtMs < 0 ? -1 : now - s.FirstSpawnAtMs) is { } problem)
            {
                _faults.Report(FaultKind.RefusedProperty, s.Address.Address, $"connection {s.Id} (actor {s.ActorNumber}): {problem}", now);
                return;
            }
        }
        var apply = new SpanReader(raw);
        apply.ReadByte();
        for (int i = 0; i < count; i++)
        {
            var key = apply.ReadBlob8(ProtocolLimits.MaxPropertyKeyBytes);
            s.Properties.Set(key, apply.ReadInt32());
        }
        // Echoed to everyone, the writer included: that echo is the writer's confirmation.
        foreach (var p in room.Participants)
        {
            _out.PropertiesChange(p, s.ActorNumber, PropertyFlags.None, raw);
        }
    }
}
