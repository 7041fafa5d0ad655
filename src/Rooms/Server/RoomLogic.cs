using System.Security.Cryptography;
using Cratefall.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Server;

/// <summary>
/// Matchmaking and room rules. Runs on the server's tick thread only. Malformed input throws
/// <see cref="BadMessageException"/> (the caller closes the connection); well-formed input that a
/// participant may not send is ignored and logged once per connection and kind.
/// </summary>
internal sealed partial class RoomLogic
{
    private readonly Dictionary<string, ServerLobby> _lobbies = new(StringComparer.Ordinal);
    private readonly ServerOutbox _out;
    private readonly RoomServerOptions _options;
    private readonly ILogger _log;

    public RoomLogic(ServerOutbox outbox, RoomServerOptions options, ILogger log)
    {
        _out = outbox;
        _options = options;
        _log = log;
    }

    public int RoomCount { get; private set; }

    public RelayLatencyProbe? Probe { get; set; }

    public ServerLobby LobbyFor(string gameVersion)
    {
        if (!_lobbies.TryGetValue(gameVersion, out var lobby))
        {
            lobby = new ServerLobby(gameVersion);
            _lobbies.Add(gameVersion, lobby);
        }
        return lobby;
    }

    public void OnConnected(ServerSession s) => _out.InMatchmaking(s);

    public void OnDisconnected(ServerSession s)
    {
        if (s.Room != null)
        {
            RemoveFromRoom(s);
        }
    }

    public void Handle(ServerSession s, MessageType type, ReadOnlySpan<byte> body)
    {
        var r = new SpanReader(body);
        switch (type)
        {
            case MessageType.JoinRandom:
                r.ExpectEnd();
                JoinRandom(s);
                break;
            case MessageType.CreateRoom:
            case MessageType.JoinOrCreate:
                CreateOrJoin(s, type, ref r);
                break;
            case MessageType.JoinRoom:
                JoinByName(s, ref r);
                break;
            case MessageType.LeaveRoom:
                r.ExpectEnd();
                Leave(s);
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
        var room = s.Lobby.FindRandom();
        if (room == null)
        {
            _out.Failed(s, RoomOperation.JoinRandom, RoomFailureReason.NoRoomAvailable, "no open room with a free place");
            return;
        }
        Join(s, room);
    }

    private void CreateOrJoin(ServerSession s, MessageType type, ref SpanReader r)
    {
        var nameBytes = r.ReadUtf8(ProtocolLimits.MaxRoomNameBytes);
        int maxPlayers = r.ReadByte();
        var flags = (RoomFlags)r.ReadByte();
        r.ExpectEnd();
        var op = type == MessageType.CreateRoom ? RoomOperation.CreateRoom : RoomOperation.JoinOrCreate;
        if (s.Room != null)
        {
            _out.Failed(s, op, RoomFailureReason.NotAllowed, "already in a room");
            return;
        }
        string? name = null;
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
        if (maxPlayers is < ProtocolLimits.MinPlayers or > ProtocolLimits.MaxPlayers)
        {
            _out.Failed(s, op, RoomFailureReason.InvalidOptions,
                $"maximum participants must be {ProtocolLimits.MinPlayers} to {ProtocolLimits.MaxPlayers}");
            return;
        }
        if (name != null && s.Lobby.RoomsByName.TryGetValue(name, out var existing))
        {
            if (op == RoomOperation.CreateRoom)
            {
                _out.Failed(s, op, RoomFailureReason.RoomNameTaken, "a room of that name exists");
                return;
            }
            TryJoinExisting(s, existing, op);
            return;
        }
        if (RoomCount >= _options.MaxRooms)
        {
            _out.Failed(s, op, RoomFailureReason.ServerFull, "the server holds its maximum number of rooms");
            return;
        }
        var room = new ServerRoom(s.Lobby, name ?? NewRoomName(s.Lobby), maxPlayers,
            flags.HasFlag(RoomFlags.Visible), flags.HasFlag(RoomFlags.Open));
        s.Lobby.Add(room);
        RoomCount++;
        LogRoomCreated(room.Name, s.Lobby.GameVersion);
        Join(s, room);
    }

    private void JoinByName(ServerSession s, ref SpanReader r)
    {
        var name = r.ReadString(ProtocolLimits.MaxRoomNameBytes);
        r.ExpectEnd();
        if (s.Room != null)
        {
            _out.Failed(s, RoomOperation.JoinRoom, RoomFailureReason.NotAllowed, "already in a room");
            return;
        }
        if (!s.Lobby.RoomsByName.TryGetValue(name, out var room))
        {
            _out.Failed(s, RoomOperation.JoinRoom, RoomFailureReason.RoomNotFound, "no room of that name");
            return;
        }
        TryJoinExisting(s, room, RoomOperation.JoinRoom);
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

    private void Join(ServerSession s, ServerRoom room)
    {
        s.Room = room;
        s.ActorNumber = room.NextActor++;
        s.Properties.Clear();
        room.Participants.Add(s);
        room.Master ??= s;

        _out.Joined(s, room);
        foreach (var p in room.Participants)
        {
            if (p != s && p.Properties.Count > 0)
            {
                _out.Properties(s, p, PropertyFlags.Cleared | PropertyFlags.Snapshot);
            }
        }
        foreach (var obj in room.Objects)
        {
            _out.Spawned(s, obj);
            for (int i = 0; i < obj.ViewCount; i++)
            {
                if (obj.StateLengths[i] >= 0)
                {
                    _out.State(s, obj.FirstViewId + i, obj.States[i]!.AsSpan(0, obj.StateLengths[i]), reliable: true);
                }
            }
        }
        _out.JoinComplete(s);

        foreach (var p in room.Participants)
        {
            if (p != s)
            {
                _out.Actor(p, MessageType.ParticipantEntered, s.ActorNumber);
            }
        }
    }

    private void Leave(ServerSession s)
    {
        if (s.Room == null)
        {
            IgnoreOnce(s, IgnoreKind.LeaveOutsideRoom, "leave outside a room");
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
        s.Room = null;
        int actor = s.ActorNumber;
        s.ActorNumber = 0;
        s.Properties.Clear();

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
        if (room.Participants.Count == 0)
        {
            room.Lobby.Remove(room);
            RoomCount--;
            LogRoomClosed(room.Name);
            return;
        }
        if (room.Master == s)
        {
            room.Master = room.Participants[0];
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
        for (int v = 0; v < obj.ViewCount; v++)
        {
            room.ObjectsByView.Remove(obj.FirstViewId + v);
        }
    }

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
            if (!s.Properties.Contains(key))
            {
                newKeys++;
            }
        }
        check.ExpectEnd();
        if (target != s.ActorNumber)
        {
            IgnoreOnce(s, IgnoreKind.ForeignProperties, "property write for another participant");
            return;
        }
        if (s.Properties.Count + newKeys > ProtocolLimits.MaxPropertiesPerParticipant)
        {
            IgnoreOnce(s, IgnoreKind.PropertyTableFull, "property table full");
            return;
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
