using Cratefall.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Server;

internal sealed partial class RoomLogic
{
    private void ClearProperties(ServerSession s, ServerRoom room, ref SpanReader r)
    {
        int target = r.ReadInt32();
        r.ExpectEnd();
        if (target != s.ActorNumber)
        {
            IgnoreOnce(s, IgnoreKind.ForeignProperties, "property clear for another participant");
            return;
        }
        s.Properties.Clear();
        foreach (var p in room.Participants)
        {
            _out.Properties(p, s, PropertyFlags.Cleared);
        }
    }

    private void Spawn(ServerSession s, ServerRoom room, ref SpanReader r)
    {
        int requestId = r.ReadInt32();
        bool roomObject = r.ReadBool();
        int viewCount = r.ReadByte();
        var path = r.ReadBlob8(ProtocolLimits.MaxTemplatePathBytes);
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var scale = r.ReadVector3();
        var data = r.ReadBlob16(ProtocolLimits.MaxSpawnDataBytes);
        r.ExpectEnd();
        if (viewCount is < 1 or > ProtocolLimits.MaxViewsPerObject)
        {
            throw new BadMessageException("bad view count");
        }
        if (!NameRules.IsValidTemplatePath(path))
        {
            throw new BadMessageException("bad template path");
        }
        if (roomObject && room.Master != s)
        {
            _out.Failed(s, RoomOperation.Spawn, RoomFailureReason.NotMaster, "only the master client spawns room objects", requestId);
            return;
        }
        if (room.Objects.Count >= ProtocolLimits.MaxObjectsPerRoom || room.NextViewId > int.MaxValue - ProtocolLimits.MaxViewsPerObject)
        {
            _out.Failed(s, RoomOperation.Spawn, RoomFailureReason.TooManyObjects, "the room holds its maximum number of objects", requestId);
            return;
        }
        var obj = new ServerObject(room.NextViewId, viewCount, roomObject ? 0 : s.ActorNumber, s.ActorNumber, requestId,
            path.ToArray(), position, rotation, scale, data.ToArray());
        room.NextViewId += viewCount;
        room.Objects.Add(obj);
        for (int v = 0; v < viewCount; v++)
        {
            room.ObjectsByView.Add(obj.FirstViewId + v, obj);
        }
        foreach (var p in room.Participants)
        {
            _out.Spawned(p, obj);
        }
    }

    private void Destroy(ServerSession s, ServerRoom room, ref SpanReader r)
    {
        int viewId = r.ReadInt32();
        r.ExpectEnd();
        if (!room.ObjectsByView.TryGetValue(viewId, out var obj))
        {
            // Two participants may destroy the same object in one moment; the second is harmless.
            return;
        }
        if (room.ControllerOf(obj) != s.ActorNumber)
        {
            IgnoreOnce(s, IgnoreKind.ForeignDestroy, "destroy of an object the sender does not control");
            return;
        }
        RemoveObject(room, obj, room.Objects.IndexOf(obj));
        foreach (var p in room.Participants)
        {
            _out.Destroyed(p, obj.FirstViewId);
        }
    }

    private void State(ServerSession s, ref SpanReader r)
    {
        int viewId = r.ReadInt32();
        var payload = r.ReadBlob8(ProtocolLimits.MaxStateBytes);
        r.ExpectEnd();
        var room = s.Room;
        if (room == null)
        {
            // State travels unreliably and may overtake a leave; drop it.
            return;
        }
        if (!room.ObjectsByView.TryGetValue(viewId, out var obj))
        {
            return;
        }
        if (room.ControllerOf(obj) != s.ActorNumber)
        {
            IgnoreOnce(s, IgnoreKind.ForeignState, "state for a view the sender does not control");
            return;
        }
        obj.StoreState(viewId, payload);
        Probe?.OnState(payload);
        foreach (var p in room.Participants)
        {
            if (p != s)
            {
                _out.State(p, viewId, payload, reliable: false);
            }
        }
    }

    private void Rpc(ServerSession s, ServerRoom room, ref SpanReader r)
    {
        int viewId = r.ReadInt32();
        int start = r.Position;
        var method = r.ReadBlob8(ProtocolLimits.MaxMethodNameBytes);
        if (!NameRules.IsValidMethodName(method))
        {
            throw new BadMessageException("bad method name");
        }
        RpcArgCodec.ValidateArgs(ref r);
        int end = r.Position;
        r.ExpectEnd();
        if (!room.ObjectsByView.ContainsKey(viewId))
        {
            IgnoreOnce(s, IgnoreKind.UnknownView, "remote call to an unknown view");
            return;
        }
        var rest = r.Slice(start, end - start);
        foreach (var p in room.Participants)
        {
            if (p != s)
            {
                _out.Rpc(p, viewId, s.ActorNumber, rest);
            }
        }
    }

    private void SetMaster(ServerSession s, ServerRoom room, ref SpanReader r)
    {
        int actor = r.ReadInt32();
        r.ExpectEnd();
        if (room.Master != s)
        {
            _out.Failed(s, RoomOperation.SetMaster, RoomFailureReason.NotMaster, "only the master client hands over the role", actor);
            return;
        }
        var target = room.FindActor(actor);
        if (target == null)
        {
            _out.Failed(s, RoomOperation.SetMaster, RoomFailureReason.UnknownParticipant, "no such participant", actor);
            return;
        }
        if (target == s)
        {
            return;
        }
        room.Master = target;
        BroadcastMaster(room);
    }

    private void IgnoreOnce(ServerSession s, IgnoreKind kind, string what)
    {
        if ((s.LoggedIgnores & (int)kind) != 0)
        {
            return;
        }
        s.LoggedIgnores |= (int)kind;
        LogIgnored(s.Id, what);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {Id}: ignored {What}")]
    private partial void LogIgnored(int id, string what);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Name} created (game version {Version})")]
    private partial void LogRoomCreated(string name, string version);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Name} closed")]
    private partial void LogRoomClosed(string name);
}
