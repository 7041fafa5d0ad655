using System.Security.Cryptography;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server.Directory;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Server;

/// <summary>
/// Matchmaking through the room directory. A request is sent to the directory and answered on a later pass of the
/// tick (at once, in the same tick, for the in-process directory); the tick never waits. When the room lives on
/// another member, that member reserves a seat for the client and the client is handed over to it with the
/// reservation's token. Every room this server holds is named in the directory; its open rooms and its load are
/// announced as they change.
/// </summary>
internal sealed partial class RoomLogic
{
    /// <summary>A request the directory has not answered within this long fails, so no client waits for ever.</summary>
    private const long DirectoryTimeoutMs = 5000;

    /// <summary>A seat reserved for a client being handed over waits this long for it.</summary>
    public const long ReservationMs = 10_000;

    private const int NameAttempts = 3;

    /// <summary>A name whose owner is gone is asked for again this often, until the directory has let the owner go.</summary>
    private const long NameRetryMs = 250;

    private IDirectoryMember _member = NoDirectory;
    private readonly Dictionary<long, PendingRoomRequest> _pending = [];
    private readonly Dictionary<ulong, Reservation> _reservations = [];
    private readonly List<long> _expired = [];
    private long _nextRequest;
    private long _nextDirectorySweepMs;
    private int _seatCount;
    private int _announcedSeats = -1;

    /// <summary>Until the server starts: a directory of this server alone.</summary>
    private static IDirectoryMember NoDirectory => new LocalRoomDirectory().Join("", 0);

    /// <summary>This server's handle on the directory; set once, when the server starts.</summary>
    public IDirectoryMember Member
    {
        get => _member;
        set => _member = value;
    }

    /// <summary>Seats held for clients on their way here.</summary>
    public int Reservations => _reservations.Count;

    /// <summary>Sends a client where its reserved seat is (set by the connection side); false when it cannot be told.</summary>
    public Action<ServerSession, DirectoryMemberRef, SeatAnswer>? HandOver { get; set; }

    private void StartRandom(ServerSession s)
    {
        var p = Register(new PendingRoomRequest(s, RoomOperation.JoinRandom, null, 0, RoomFlags.None));
        _member.FindOpenRooms(p.Id, s.Lobby.GameVersion);
    }

    private void StartByName(PendingRoomRequest p)
    {
        Register(p);
        p.IsLookup = true;
        p.Session.Address.LookupsInFlight++;
        var claim = p.Op switch
        {
            RoomOperation.CreateRoom => NameClaim.Create,
            RoomOperation.JoinOrCreate => NameClaim.JoinOrCreate,
            _ => NameClaim.Join,
        };
        _member.ClaimName(p.Id, p.Session.Lobby.GameVersion, p.Name!, claim);
    }

    /// <summary>A room the server names: a fresh random name, claimed cluster-wide like any other.</summary>
    private void StartCreate(PendingRoomRequest p)
    {
        // The address's share is spent here, before anything is claimed.
        if (CreationRefused(p.Session.Address, p.Session.Id, takeCreation: true) is { } r)
        {
            _out.Failed(p.Session, p.Op, r.Reason, r.Text);
            return;
        }
        p.Name = NewRoomName(p.Session.Lobby);
        p.GeneratedName = true;
        Register(p);
        _member.ClaimName(p.Id, p.Session.Lobby.GameVersion, p.Name, NameClaim.Create);
    }

    private PendingRoomRequest Register(PendingRoomRequest p)
    {
        if (p.Id != 0)
        {
            _pending.Remove(p.Id);
        }
        p.Id = ++_nextRequest;
        p.DeadlineMs = NowMs + DirectoryTimeoutMs;
        _pending[p.Id] = p;
        p.Session.Pending = p;
        return p;
    }

    private void Complete(PendingRoomRequest p)
    {
        _pending.Remove(p.Id);
        if (p.Session.Pending == p)
        {
            p.Session.Pending = null;
        }
    }

    private void Fail(PendingRoomRequest p, RoomFailureReason reason, string text)
    {
        Complete(p);
        if (!p.Session.Closed)
        {
            _out.Failed(p.Session, p.Op, reason, text);
        }
    }

    /// <summary>A request by name must wait while lookups in flight could already have spent the address's free misses.</summary>
    private bool MustWaitForLookups(AddressState a) =>
        a.LookupsInFlight > 0 && _guard.Misses(a, NowMs) + a.LookupsInFlight >= _options.FreeJoinMisses;

    private void TakeDirectoryAnswers(long now)
    {
        while (_member.TryTake(out var e))
        {
            switch (e)
            {
                case SeatAsked asked:
                    OnSeatAsked(asked);
                    break;
                case OpenRoomsFound found when _pending.TryGetValue(found.Request, out var p):
                    p.Candidates = new Queue<DirectoryMemberRef>(found.Members);
                    NextCandidate(p);
                    break;
                case NameClaimed claimed when _pending.TryGetValue(claimed.Request, out var p):
                    OnNameClaimed(p, claimed);
                    break;
                case SeatAnswered answered when _pending.TryGetValue(answered.Request, out var p):
                    OnSeatAnswered(p, answered.Answer);
                    break;
                case SeatAnswered { Answer.Reserved: true } late:
                    // Its request timed out or its client left: the seat expires unused on its server.
                    LogLateSeat(late.Request);
                    break;
            }
        }
        if (_seatCount != _announcedSeats)
        {
            _announcedSeats = _seatCount;
            _member.SetLoad(_seatCount);
        }
        _ = now;
    }

    private void NextCandidate(PendingRoomRequest p)
    {
        var s = p.Session;
        if (s.Closed)
        {
            Complete(p);
            return;
        }
        while (p.Candidates!.TryDequeue(out var member))
        {
            if (member.Id == _member.Id)
            {
                if (s.Lobby.FindRandom() is { } room)
                {
                    Complete(p);
                    Join(s, room);
                    return;
                }
                continue;
            }
            p.Asked = member;
            p.DeadlineMs = NowMs + DirectoryTimeoutMs;
            _member.AskSeat(p.Id, member.Id, new SeatRequest(SeatKind.Random, s.Lobby.GameVersion, null, 0, true, true, s.Address.Address, RoomOperation.JoinRandom));
            return;
        }
        Fail(p, RoomFailureReason.NoRoomAvailable, "no open room with a free place");
    }

    private void OnNameClaimed(PendingRoomRequest p, NameClaimed claimed)
    {
        var s = p.Session;
        if (p.IsLookup)
        {
            p.IsLookup = false;
            s.Address.LookupsInFlight--;
        }
        if (s.Closed)
        {
            // Nobody to seat: a name claimed for it is given back at once.
            if (claimed.Result == NameClaimResult.Created && claimed.Owner?.Id == _member.Id)
            {
                _member.ReleaseName(s.Lobby.GameVersion, p.Name!);
            }
            Complete(p);
            return;
        }
        var owner = claimed.Owner;
        switch (claimed.Result)
        {
            case NameClaimResult.Exists when owner!.Id == _member.Id:
                if (s.Lobby.RoomsByName.TryGetValue(p.Name!, out var room))
                {
                    Complete(p);
                    TryJoinExisting(s, room, p.Op);
                }
                else
                {
                    // The room closed here and the directory has not heard its release yet: ask again shortly.
                    p.RetryAtMs = NowMs + NameRetryMs;
                }
                break;
            case NameClaimResult.Exists:
                Ask(p, owner, p.Op == RoomOperation.JoinOrCreate ? SeatKind.JoinOrCreate : SeatKind.Join);
                break;
            case NameClaimResult.Taken when p.GeneratedName && ++p.NameAttempts < NameAttempts:
                p.Name = NewRoomName(s.Lobby);
                Register(p);
                _member.ClaimName(p.Id, s.Lobby.GameVersion, p.Name, NameClaim.Create);
                break;
            case NameClaimResult.Taken:
                Fail(p, RoomFailureReason.RoomNameTaken, "a room of that name exists");
                break;
            case NameClaimResult.NotFound:
                Miss(s, "a room name that does not exist");
                Fail(p, RoomFailureReason.RoomNotFound, "no room of that name");
                break;
            case NameClaimResult.Created:
                if (!p.GeneratedName && p.Op == RoomOperation.JoinOrCreate)
                {
                    // A join-or-create that had to create tells the same as a join that found nothing.
                    Miss(s, "a room name that did not exist yet");
                }
                if (owner!.Id != _member.Id)
                {
                    Ask(p, owner, SeatKind.Create);
                    break;
                }
                Complete(p);
                if (CreationRefused(s.Address, s.Id, takeCreation: !p.GeneratedName) is { } refused)
                {
                    _member.ReleaseName(s.Lobby.GameVersion, p.Name!);
                    _out.Failed(s, p.Op, refused.Reason, refused.Text);
                    break;
                }
                Join(s, NewRoom(s.Lobby, p.Name!, p.MaxPlayers, p.Flags, s.Address));
                break;
            default:
                Fail(p, RoomFailureReason.ServerFull, "matchmaking is unavailable for a moment; try again");
                break;
        }
    }

    private void Ask(PendingRoomRequest p, DirectoryMemberRef owner, SeatKind kind)
    {
        var s = p.Session;
        p.Asked = owner;
        p.DeadlineMs = NowMs + DirectoryTimeoutMs;
        _member.AskSeat(p.Id, owner.Id, new SeatRequest(kind, s.Lobby.GameVersion, p.Name, p.MaxPlayers,
            p.Flags.HasFlag(RoomFlags.Visible), p.Flags.HasFlag(RoomFlags.Open), s.Address.Address, p.Op));
    }

    private void OnSeatAnswered(PendingRoomRequest p, SeatAnswer answer)
    {
        if (p.Session.Closed)
        {
            Complete(p);
            return;
        }
        if (answer.Reserved)
        {
            Complete(p);
            HandOver?.Invoke(p.Session, p.Asked!, answer);
            return;
        }
        if (p.Op == RoomOperation.JoinRandom && p.Candidates != null)
        {
            // That server's rooms filled meanwhile, or it is gone: try the next one.
            NextCandidate(p);
            return;
        }
        if (answer.MemberGone && p.Name != null)
        {
            // Its server died and its heartbeat has not expired yet: ask again until the name is free (or the request times out).
            p.RetryAtMs = NowMs + NameRetryMs;
            return;
        }
        Fail(p, answer.Failure, answer.Message);
    }

    /// <summary>Another member wants a seat here for one of its clients: reserve it, or say why not.</summary>
    private void OnSeatAsked(SeatAsked asked)
    {
        var seat = asked.Seat;
        var lobby = LobbyFor(seat.GameVersion);
        ServerRoom? room;
        string? problem = seat.Name == null && seat.Kind != SeatKind.Random ? "no room name" : null;
        if (problem == null && seat.Name != null)
        {
            problem = NameRules.CheckRoomName(seat.Name);
        }
        if (problem != null || (seat.Kind != SeatKind.Random && !_rules.AcceptsRoomSize(seat.MaxPlayers) && seat.Kind == SeatKind.Create))
        {
            _member.AnswerSeat(asked.From, asked.Request, SeatAnswer.Refused(RoomFailureReason.InvalidOptions, problem ?? "room size not allowed"));
            return;
        }
        switch (seat.Kind)
        {
            case SeatKind.Random:
                room = lobby.FindRandom();
                if (room == null)
                {
                    _member.AnswerSeat(asked.From, asked.Request, SeatAnswer.Refused(RoomFailureReason.NoRoomAvailable, "no open room with a free place"));
                    return;
                }
                break;
            default:
                if (!lobby.RoomsByName.TryGetValue(seat.Name!, out room))
                {
                    if (seat.Kind == SeatKind.Join)
                    {
                        _member.AnswerSeat(asked.From, asked.Request, SeatAnswer.Refused(RoomFailureReason.RoomNotFound, "no room of that name"));
                        return;
                    }
                    var creator = _guard.For(seat.ClientAddress);
                    if (CreationRefused(creator, 0, takeCreation: true) is { } refused)
                    {
                        _member.ReleaseName(seat.GameVersion, seat.Name!);
                        _member.AnswerSeat(asked.From, asked.Request, SeatAnswer.Refused(refused.Reason, refused.Text));
                        return;
                    }
                    room = NewRoom(lobby, seat.Name!, seat.MaxPlayers,
                        (seat.Visible ? RoomFlags.Visible : RoomFlags.None) | (seat.Open ? RoomFlags.Open : RoomFlags.None), creator);
                }
                else if (!room.IsOpen)
                {
                    _member.AnswerSeat(asked.From, asked.Request, SeatAnswer.Refused(RoomFailureReason.RoomClosed, "the room is closed"));
                    return;
                }
                else if (room.Participants.Count + room.Reserved >= room.MaxPlayers)
                {
                    _member.AnswerSeat(asked.From, asked.Request, SeatAnswer.Refused(RoomFailureReason.RoomFull, "the room is full"));
                    return;
                }
                break;
        }
        _member.AnswerSeat(asked.From, asked.Request, new SeatAnswer(RoomFailureReason.None, "", room.Name, Reserve(room, seat.Operation)));
    }

    /// <summary>
    /// Holds a place in <paramref name="room"/> for a client on its way here; returns the seat token that takes it
    /// (the same kind of token a participant comes back to its seat with).
    /// </summary>
    private byte[] Reserve(ServerRoom room, RoomOperation op)
    {
        ulong id;
        do
        {
            id = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        }
        while (id == 0 || _reservations.ContainsKey(id) || _seats.ContainsKey(id));
        var token = SeatToken.New(id);
        _reservations.Add(id, new Reservation(token, room, NowMs + ReservationMs, op));
        room.Reserved++;
        SeatsChanged(room, +1);
        return token.Bytes.ToArray();
    }

    /// <summary>
    /// The room a token presented by a new connection reserves, taken (it can be used once), or null when the token
    /// proves nothing (never issued, used, or expired).
    /// </summary>
    public Reservation? TakeReservation(SeatToken presented, ServerLobby lobby)
    {
        if (presented.IsEmpty
            || !_reservations.TryGetValue(presented.SeatId, out var r)
            || !r.Token.Matches(presented.Bytes)
            || r.Room.Lobby != lobby
            || NowMs >= r.ExpiresMs)
        {
            return null;
        }
        _reservations.Remove(presented.SeatId);
        r.Room.Reserved--;
        SeatsChanged(r.Room, -1);
        return r;
    }

    /// <summary>A taken reservation whose client never completed its connection: the room closes if nobody else is in it.</summary>
    public void ReservationLost(ServerRoom room) => CloseIfEmpty(room);

    /// <summary>Seats the client that brought a reservation's token, as a join of that room.</summary>
    public void JoinReserved(ServerSession s, Reservation reservation)
    {
        var room = reservation.Room;
        s.LastHeardMs = NowMs;
        if (room.Lobby.RoomsByName.TryGetValue(room.Name, out var live) && live == room && room.Participants.Count < room.MaxPlayers)
        {
            Join(s, room);
        }
        else
        {
            _out.InMatchmaking(s);
            // Failed as the request the client made on its first server, so the game answers it as it would there.
            _out.Failed(s, reservation.Op, RoomFailureReason.RoomNotFound, "the room closed meanwhile");
            CloseIfEmpty(room);
        }
    }

    private void SweepDirectory(long now)
    {
        if (now < _nextDirectorySweepMs)
        {
            return;
        }
        _nextDirectorySweepMs = now + 100;
        foreach (var (id, p) in _pending)
        {
            if (now >= p.DeadlineMs || p.Session.Closed)
            {
                _expired.Add(id);
            }
            else if (now >= p.RetryAtMs)
            {
                p.RetryAtMs = long.MaxValue;
                _member.ClaimName(p.Id, p.Session.Lobby.GameVersion, p.Name!, p.Op switch
                {
                    RoomOperation.CreateRoom => NameClaim.Create,
                    RoomOperation.JoinOrCreate => NameClaim.JoinOrCreate,
                    _ => NameClaim.Join,
                });
            }
        }
        foreach (long id in _expired)
        {
            var p = _pending[id];
            if (p.IsLookup)
            {
                p.IsLookup = false;
                p.Session.Address.LookupsInFlight--;
            }
            Fail(p, RoomFailureReason.ServerFull, "matchmaking took too long; try again");
        }
        _expired.Clear();
        foreach (var (id, r) in _reservations)
        {
            if (now >= r.ExpiresMs)
            {
                _expired.Add((long)id);
            }
        }
        foreach (long id in _expired)
        {
            var r = _reservations[(ulong)id];
            _reservations.Remove((ulong)id);
            r.Room.Reserved--;
            SeatsChanged(r.Room, -1);
            CloseIfEmpty(r.Room);
        }
        _expired.Clear();
    }

    /// <summary>Keeps the load and the lobby's count of open rooms up to date after a seat was taken or freed.</summary>
    private void SeatsChanged(ServerRoom room, int delta)
    {
        _seatCount += delta;
        UpdateOpen(room);
    }

    private void UpdateOpen(ServerRoom room)
    {
        bool open = room.Findable && room.Lobby.RoomsByName.ContainsKey(room.Name);
        if (open == room.CountedOpen)
        {
            return;
        }
        room.CountedOpen = open;
        room.Lobby.OpenCount += open ? 1 : -1;
        _member.SetOpenRooms(room.Lobby.GameVersion, room.Lobby.OpenCount);
    }

    /// <summary>Closes a room nobody sits in or is on the way to; its name is free again cluster-wide.</summary>
    private bool CloseIfEmpty(ServerRoom room)
    {
        if (room.Participants.Count > 0 || room.Reserved > 0 || !room.Lobby.RoomsByName.ContainsKey(room.Name))
        {
            return false;
        }
        room.Lobby.Remove(room);
        RoomCount--;
        room.Creator.LiveRooms--;
        UpdateOpen(room);
        _member.ReleaseName(room.Lobby.GameVersion, room.Name);
        LogRoomClosed(room.Name);
        return true;
    }


    [LoggerMessage(Level = LogLevel.Debug, Message = "A seat reserved for request {Request} came after its client gave up; it expires unused")]
    private partial void LogLateSeat(long request);
}

/// <summary>A place held in <paramref name="Room"/> for a client handed over here, for the request it made elsewhere.</summary>
internal sealed record Reservation(SeatToken Token, ServerRoom Room, long ExpiresMs, RoomOperation Op);

/// <summary>A room request on its way through the directory.</summary>
internal sealed class PendingRoomRequest(ServerSession session, RoomOperation op, string? name, int maxPlayers, RoomFlags flags)
{
    public ServerSession Session { get; } = session;

    public RoomOperation Op { get; } = op;

    public string? Name { get; set; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public RoomFlags Flags { get; } = flags;

    public long Id { get; set; }

    public long DeadlineMs { get; set; }

    /// <summary>A request by name the client chose: it counts against the address's lookups in flight.</summary>
    public bool IsLookup { get; set; }

    /// <summary>The server chose the name (an unnamed create); a clash is retried with another.</summary>
    public bool GeneratedName { get; set; }

    public int NameAttempts { get; set; }

    /// <summary>A random join's members still to try, best first.</summary>
    public Queue<DirectoryMemberRef>? Candidates { get; set; }

    /// <summary>When to claim the name again (its owner was gone); never unless set.</summary>
    public long RetryAtMs { get; set; } = long.MaxValue;

    /// <summary>The member asked for a seat.</summary>
    public DirectoryMemberRef? Asked { get; set; }
}

