/*
 * Handles the room requests that clear properties, spawn and destroy objects, relay object state
 * and remote calls, and hand over the master role. Each handler reads its message through to
 * ExpectEnd before it changes the room, then checks authority and limits, and finally sends the
 * result to participants through _out. Malformed input throws BadMessageException; refusals are
 * answered with _out.Failed, reported to _faults, or both, while a few stale requests are dropped
 * silently. Spawn fills room.Objects and room.ObjectsByView, and Destroy, State and Rpc find their
 * object by view id in the latter.
 */
using Cratefall.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Server;

internal sealed partial class RoomLogic
{
    /// <summary>
    /// The message names an actor, but a session can clear only its own properties; the ownership
    /// check comes first, so an ignored request takes nothing from the property-update allowance.
    /// </summary>
    private void ClearProperties(ServerSession s, ServerRoom room, ref SpanReader r)
    {
        int target = r.ReadInt32();
        r.ExpectEnd();
        if (target != s.ActorNumber)
        {
            Ignore(s, "property clear for another participant");
            return;
        }
        if (!PropertyUpdateAllowed(s, NowMs))
        {
            return;
        }
        s.Properties.Clear();
        // The sender is not skipped here, unlike in State and Rpc.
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
        var open = ReadOpenMethods(ref r);
        r.ExpectEnd();
        // A count of zero would leave the object without an entry in ObjectsByView, out of reach
        // of Destroy, State and Rpc, and the next object would get the same first view id.
        if (viewCount is < 1 or > ProtocolLimits.MaxViewsPerObject)
        {
            throw new BadMessageException("bad view count");
        }
        if (!NameRules.IsValidTemplatePath(path))
        {
            throw new BadMessageException("bad template path");
        }
        // Checked before the rate limit, so a non-master's attempt does not use up its spawn
        // allowance.
        if (roomObject && room.Master != s)
        {
            _out.Failed(s, RoomOperation.Spawn, RoomFailureReason.NotMaster, "only the master client spawns room objects", requestId);
            return;
        }
        long now = NowMs;
        string? refused = null;
        // The checks run in order and the first that fails gives the reason. The rate check comes
        // first, so spawns refused by the object limits below still count against the rate.
        if (!s.Spawns.TryTake(now, _rules.SpawnsPerSecond, _rules.SpawnBurst))
        {
            refused = $"more than {_rules.SpawnsPerSecond} spawns per second";
            _out.Failed(s, RoomOperation.Spawn, RoomFailureReason.RateLimited, "too many spawns; slow down", requestId);
        }
        else if (roomObject ? room.RoomObjectCount >= _rules.MaxRoomObjects : s.ObjectsOwned >= _rules.MaxObjectsPerParticipant)
        {
            refused = roomObject ? $"room objects beyond {_rules.MaxRoomObjects}" : $"objects beyond {_rules.MaxObjectsPerParticipant} owned";
            _out.Failed(s, RoomOperation.Spawn, RoomFailureReason.TooManyObjects,
                roomObject ? "the room holds its maximum number of room objects" : "this participant owns its maximum number of objects", requestId);
        }
        else if (room.Objects.Count >= ProtocolLimits.MaxObjectsPerRoom || room.NextViewId > int.MaxValue - ProtocolLimits.MaxViewsPerObject)
        {
            // The id check leaves room for MaxViewsPerObject whatever this spawn asks for, so
            // adding viewCount to NextViewId below cannot overflow.
            refused = "a full room";
            _out.Failed(s, RoomOperation.Spawn, RoomFailureReason.TooManyObjects, "the room holds its maximum number of objects", requestId);
        }
        if (refused != null)
        {
            _faults.Report(FaultKind.RefusedSpawn, s.Address.Address, $"connection {s.Id} (actor {s.ActorNumber}): {refused}", now);
            return;
        }
        // A room object has owner 0, but the spawning actor is still recorded beside it. ToArray
        // gives the object its own path and data, which outlast the message being read.
        var obj = new ServerObject(room.NextViewId, viewCount, roomObject ? 0 : s.ActorNumber, s.ActorNumber, requestId,
            path.ToArray(), position, rotation, scale, data.ToArray(), open);
        if (roomObject)
        {
            room.RoomObjectCount++;
        }
        else
        {
            s.ObjectsOwned++;
            // A negative value means no spawn yet, so only the first participant-owned object sets
            // the time; room objects leave it alone.
            if (s.FirstSpawnAtMs < 0)
            {
                s.FirstSpawnAtMs = now;
            }
        }
        // Ids are handed out as consecutive blocks: with NextViewId at 10 and three views, the
        // object takes 10, 11 and 12, and the next one starts at 13.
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

    /// <summary>
    /// Any of the object's view ids will do in the request, but participants are told its first
    /// view id, and the whole object goes.
    /// </summary>
    private void Destroy(ServerSession s, ServerRoom room, ref SpanReader r)
    {
        int viewId = r.ReadInt32();
        r.ExpectEnd();
        if (!room.ObjectsByView.TryGetValue(viewId, out var obj))
        {
            // Two participants may destroy the same object in one moment; the second is harmless.
            return;
        }
        // The test is who controls the object now, which need not be who spawned it.
        if (room.ControllerOf(obj) != s.ActorNumber)
        {
            Ignore(s, "destroy of an object the sender does not control");
            return;
        }
        RemoveObject(room, obj, room.Objects.IndexOf(obj));
        foreach (var p in room.Participants)
        {
            _out.Destroyed(p, obj.FirstViewId);
        }
    }

    /// <summary>
    /// Takes the room from the session and tolerates null, where the other handlers are given a
    /// room.
    /// </summary>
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
            Ignore(s, "state for a view the sender does not control");
            return;
        }
        // Stored before relaying, even if nobody is connected to receive it.
        obj.StoreState(viewId, payload);
        Probe?.OnState(payload);
        _out.Counters.StateRelayed();
        foreach (var p in room.Participants)
        {
            // A seat waiting for its connection gets the latest state when it is back.
            if (p != s && p.Peer != null)
            {
                _out.State(p, viewId, payload, reliable: false);
            }
        }
    }

    private void Rpc(ServerSession s, ServerRoom room, ref SpanReader r)
    {
        int viewId = r.ReadInt32();
        // Marks the position before the method name, so that the slice relayed later holds both
        // name and arguments.
        int start = r.Position;
        var method = r.ReadBlob8(ProtocolLimits.MaxMethodNameBytes);
        if (!NameRules.IsValidMethodName(method))
        {
            throw new BadMessageException("bad method name");
        }
        // Moves the reader past the arguments while checking them; the position afterwards is the
        // end of the relayed slice.
        RpcArgCodec.ValidateArgs(ref r);
        int end = r.Position;
        r.ExpectEnd();
        if (!room.ObjectsByView.TryGetValue(viewId, out var obj))
        {
            Ignore(s, "remote call to an unknown view");
            return;
        }
        long now = NowMs;
        if (!s.Rpcs.TryTake(now, _rules.RpcsPerSecond, _rules.RpcBurst))
        {
            _faults.Report(FaultKind.RefusedRpc, s.Address.Address, $"connection {s.Id}: more than {_rules.RpcsPerSecond} remote calls per second", now);
            return;
        }
        // The server is the only source of who sent what: a method not open to everyone comes only from the controller.
        if (room.ControllerOf(obj) != s.ActorNumber && !obj.IsOpen(method))
        {
            _faults.Report(FaultKind.RefusedRpc, s.Address.Address,
                $"connection {s.Id} (actor {s.ActorNumber}): {System.Text.Encoding.ASCII.GetString(method)} on view {viewId}, which it does not control", now);
            return;
        }
        // The name and arguments are passed on as received; only the view id and the sender's
        // actor number are supplied separately, the latter from the session and not from the
        // message.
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
            // The last argument carries the requested actor number, where Spawn passes its request
            // id.
            _out.Failed(s, RoomOperation.SetMaster, RoomFailureReason.NotMaster, "only the master client hands over the role", actor);
            return;
        }
        var target = room.FindActor(actor);
        if (target == null)
        {
            _out.Failed(s, RoomOperation.SetMaster, RoomFailureReason.UnknownParticipant, "no such participant", actor);
            return;
        }
        // Handing the role to oneself succeeds without a broadcast, as nothing changes.
        if (target == s)
        {
            return;
        }
        room.Master = target;
        BroadcastMaster(room);
    }

    /// <summary>
    /// Reads a one-byte count and then that many names, advancing the caller's reader. The count is
    /// checked before the array is allocated, and one bad name rejects the whole message.
    /// </summary>
    private static byte[][] ReadOpenMethods(ref SpanReader r)
    {
        int count = r.ReadByte();
        if (count > ProtocolLimits.MaxOpenMethods)
        {
            throw new BadMessageException("too many open methods");
        }
        if (count == 0)
        {
            return [];
        }
        var open = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            var name = r.ReadBlob8(ProtocolLimits.MaxMethodNameBytes);
            if (!NameRules.IsValidMethodName(name))
            {
                throw new BadMessageException("bad method name");
            }
            open[i] = name.ToArray();
        }
        return open;
    }

    /// <summary>
    /// Not a pure test: a true result uses up part of the session's allowance, so call it once per
    /// update. A refusal is reported here, and the caller only has to return.
    /// </summary>
    private bool PropertyUpdateAllowed(ServerSession s, long now)
    {
        if (s.PropertyUpdates.TryTake(now, _rules.PropertyUpdatesPerSecond, _rules.PropertyUpdateBurst))
        {
            return true;
        }
        _faults.Report(FaultKind.RefusedProperty, s.Address.Address, $"connection {s.Id}: more than {_rules.PropertyUpdatesPerSecond} property updates per second", now);
        return false;
    }

    /// <summary>
    /// Only reports the request; the caller must still return to drop it.
    /// </summary>
    private void Ignore(ServerSession s, string what) =>
        _faults.Report(FaultKind.IgnoredRequest, s.Address.Address, $"connection {s.Id}: ignored {what}", NowMs);

    /// <summary>
    /// The logging source generator writes the body and fills the placeholders from the parameters
    /// by name, so rename both together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Name} created (game version {Version})")]
    private partial void LogRoomCreated(string name, string version);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Name} closed")]
    private partial void LogRoomClosed(string name);
}
