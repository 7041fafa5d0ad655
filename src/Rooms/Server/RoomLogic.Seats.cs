using System.Security.Cryptography;
using Cratefall.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Server;

/// <summary>
/// The seat is not the connection: a participant whose connection goes silent is shown to the others as away
/// (and loses the master role at once), and one whose connection is lost keeps its seat (actor, properties,
/// owned objects) for the reconnection window, for a new connection that presents the seat token. Only when the
/// window passes does the participant leave, as if it had left then.
/// </summary>
internal sealed partial class RoomLogic
{
    private const long SeatSweepIntervalMs = 100;
    private readonly Dictionary<ulong, ServerSession> _seats = [];
    private long _nextSeatSweepMs;

    /// <summary>Closes a client's connection (set by the connection side of the server).</summary>
    public Action<ServerSession, CloseReason, string>? CloseConnection { get; set; }

    /// <summary>Seats whose connection is gone, waiting for it to come back.</summary>
    public int HeldSeats { get; private set; }

    private void IssueSeat(ServerSession s)
    {
        ReleaseSeat(s);
        ulong id;
        do
        {
            id = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        }
        while (id == 0 || _seats.ContainsKey(id));
        s.Token = SeatToken.New(id);
        _seats.Add(id, s);
    }

    private void ReleaseSeat(ServerSession s)
    {
        if (s.Token.IsEmpty)
        {
            return;
        }
        if (_seats.TryGetValue(s.Token.SeatId, out var held) && held == s)
        {
            _seats.Remove(s.Token.SeatId);
        }
        s.Token = default;
    }

    /// <summary>The seat that <paramref name="presented"/> proves, if the server still holds it in a room of that game version.</summary>
    public ServerSession? FindSeat(SeatToken presented, ServerLobby lobby)
    {
        if (presented.IsEmpty || !_seats.TryGetValue(presented.SeatId, out var s))
        {
            return null;
        }
        return s.Room != null && s.Lobby == lobby && s.Token.Matches(presented.Bytes) ? s : null;
    }

    /// <summary>Every packet of a client: it is alive, and if it was away it is back.</summary>
    public void Heard(ServerSession s, bool reliable)
    {
        s.LastHeardMs = NowMs;
        if (reliable)
        {
            s.ReliableIn++;
            _out.NoteReliableIn(s);
        }
        if (s.Away && s.Room != null && s.Peer != null)
        {
            MarkBack(s);
        }
    }

    /// <summary>
    /// The connection was lost without a leave. A seated participant keeps its seat; anyone else is gone.
    /// Returns true when the seat is kept.
    /// </summary>
    public bool OnDropped(ServerSession s)
    {
        if (s.Room == null || s.Token.IsEmpty || _options.ReconnectWindowMs <= 0)
        {
            OnDisconnected(s);
            return false;
        }
        s.Detach();
        HeldSeats++;
        if (!s.Away)
        {
            MarkAway(s);
        }
        LogSeatHeld(s.ActorNumber, s.Room.Name, _options.ReconnectWindowMs / 1000.0);
        return true;
    }

    /// <summary>
    /// A new connection took the seat back (the caller has attached it): it gets the room as it is now, with a new
    /// token, and the others see it back.
    /// </summary>
    public void Resume(ServerSession s, bool wasHeld)
    {
        var room = s.Room!;
        if (wasHeld)
        {
            HeldSeats--;
        }
        s.LastHeardMs = NowMs;
        IssueSeat(s);
        SendRoomState(s, room, resumed: true);
        if (s.Away)
        {
            MarkBack(s);
        }
        LogSeatResumed(s.ActorNumber, room.Name);
    }

    /// <summary>The client came back only to leave: the leave it could not send, now.</summary>
    public void LeaveHeldSeat(ServerSession s, bool wasHeld)
    {
        if (wasHeld)
        {
            HeldSeats--;
        }
        if (s.Room != null)
        {
            RemoveFromRoom(s);
        }
        ReleaseSeat(s);
    }

    private void SweepSeats(long now)
    {
        foreach (var lobby in _lobbies.Values)
        {
            for (int r = lobby.Rooms.Count - 1; r >= 0 && r < lobby.Rooms.Count; r--)
            {
                var room = lobby.Rooms[r];
                for (int i = room.Participants.Count - 1; i >= 0 && i < room.Participants.Count; i--)
                {
                    var s = room.Participants[i];
                    long silent = now - s.LastHeardMs;
                    if (s.Peer == null || s.Away)
                    {
                        if (silent >= _options.ReconnectWindowMs)
                        {
                            Expire(s);
                        }
                    }
                    else if (silent >= _options.AwayAfterMs)
                    {
                        MarkAway(s);
                    }
                }
            }
        }
    }

    /// <summary>The reconnection window passed: the participant leaves, as any leave goes.</summary>
    private void Expire(ServerSession s)
    {
        var room = s.Room!;
        LogSeatExpired(s.ActorNumber, room.Name);
        if (s.Peer != null)
        {
            // Silent for the whole window yet not timed out by the transport: close it as well.
            CloseConnection?.Invoke(s, CloseReason.SeatExpired, "silent for longer than the reconnection window");
            if (s.Room == null)
            {
                return;
            }
        }
        else
        {
            HeldSeats--;
        }
        RemoveFromRoom(s);
    }

    private void MarkAway(ServerSession s) => Announce(s, away: true);

    private void MarkBack(ServerSession s) => Announce(s, away: false);

    /// <summary>Tells the others that <paramref name="s"/> is away or back; the master role follows presence (a
    /// room where everyone was away gets its master back with the first to return).</summary>
    private void Announce(ServerSession s, bool away)
    {
        var room = s.Room!;
        s.Away = away;
        var type = away ? MessageType.ParticipantAway : MessageType.ParticipantBack;
        foreach (var p in room.Participants)
        {
            if (p != s)
            {
                _out.Actor(p, type, s.ActorNumber);
            }
        }
        EnsurePresentMaster(room);
    }

    /// <summary>Moves the master role at once from an away master to the longest-present participant who is not away.</summary>
    private void EnsurePresentMaster(ServerRoom room)
    {
        if (room.Master is { Away: false })
        {
            return;
        }
        var present = FirstPresent(room);
        if (present != null && present != room.Master)
        {
            room.Master = present;
            BroadcastMaster(room);
        }
    }

    private static ServerSession? FirstPresent(ServerRoom room)
    {
        foreach (var p in room.Participants)
        {
            if (!p.Away && p.Peer != null)
            {
                return p;
            }
        }
        return null;
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Participant {Actor} of room {Room} lost its connection; its seat is kept for {Seconds} s")]
    private partial void LogSeatHeld(int actor, string room, double seconds);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Participant {Actor} of room {Room} took its seat back")]
    private partial void LogSeatResumed(int actor, string room);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Participant {Actor} of room {Room} did not come back within the reconnection window; it leaves")]
    private partial void LogSeatExpired(int actor, string room);
}
