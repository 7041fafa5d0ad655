using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Server;

/// <summary>Writes server-to-client frames into the sessions' batches and remembers whom to flush.</summary>
internal sealed class ServerOutbox
{
    private readonly List<ServerSession> _dirty = [];

    public long FramesRelayed { get; private set; }

    /// <summary>Counts for the meters and reports, kept beside the traffic they count.</summary>
    public ServerCounters Counters { get; } = new();

    public long PacketsSent { get; private set; }

    public void FlushAll()
    {
        foreach (var s in _dirty)
        {
            s.Dirty = false;
            if (s.Closed)
            {
                s.Reliable.Clear();
                s.Unreliable.Clear();
                continue;
            }
            if (s.Peer == null)
            {
                // A seat without its connection: what it missed reaches it as the room's state when it is back.
                s.Reliable.Clear();
                s.Unreliable.Clear();
                continue;
            }
            if (s.ReliableIn != s.AckedOut)
            {
                s.AckedOut = s.ReliableIn;
                var w = s.Unreliable.Begin(MessageType.Ack, 4);
                w.WriteUInt32(s.ReliableIn);
                s.Unreliable.End(4);
            }
            long before = s.Reliable.PacketsSent + s.Unreliable.PacketsSent;
            s.Reliable.Flush();
            s.Unreliable.Flush();
            PacketsSent += s.Reliable.PacketsSent + s.Unreliable.PacketsSent - before;
        }
        _dirty.Clear();
    }

    private PacketBatch Reliable(ServerSession s)
    {
        Touch(s);
        return s.Reliable;
    }

    /// <summary>The client's reliable count moved: the next flush tells it.</summary>
    public void NoteReliableIn(ServerSession s)
    {
        if (!s.Dirty)
        {
            s.Dirty = true;
            _dirty.Add(s);
        }
    }

    private void Touch(ServerSession s)
    {
        FramesRelayed++;
        if (!s.Dirty)
        {
            s.Dirty = true;
            _dirty.Add(s);
        }
    }

    public void InMatchmaking(ServerSession s) => Reliable(s).Append(MessageType.InMatchmaking, []);

    public void LeftRoom(ServerSession s) => Reliable(s).Append(MessageType.LeftRoom, []);

    public void JoinComplete(ServerSession s) => Reliable(s).Append(MessageType.JoinComplete, []);

    public void Failed(ServerSession s, RoomOperation op, RoomFailureReason reason, string text, int token = 0)
    {
        text = text.Length > 100 ? text[..100] : text;
        Counters.Failed(op, reason);
        var b = Reliable(s);
        var w = b.Begin(MessageType.OperationFailed, 1 + 1 + 4 + 1 + System.Text.Encoding.UTF8.GetByteCount(text));
        w.WriteByte((byte)op);
        w.WriteByte((byte)reason);
        w.WriteInt32(token);
        w.WriteString(text);
        b.End(w.Position);
    }

    /// <summary>
    /// The room as the joiner starts from: its shape, the participants (each with whether it is away), the seat
    /// token and the reconnection window, and for a seat taken back the count of the client's reliable packets
    /// the server has handled (the client sends the rest again).
    /// </summary>
    public void Joined(ServerSession s, ServerRoom room, bool resumed, int windowMs)
    {
        var b = Reliable(s);
        var w = b.Begin(MessageType.JoinedRoom, 1 + room.NameBytes.Length + 1 + 1 + 4 + 4 + 1 + (room.Participants.Count * 5) + SeatToken.Size + 4 + 1 + 4);
        w.WriteBlob8(room.NameBytes);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteByte((byte)((room.IsVisible ? RoomFlags.Visible : 0) | (room.IsOpen ? RoomFlags.Open : 0)));
        w.WriteInt32(s.ActorNumber);
        w.WriteInt32(room.MasterActor);
        w.WriteByte((byte)room.Participants.Count);
        foreach (var p in room.Participants)
        {
            w.WriteInt32(p.ActorNumber);
            w.WriteBool(p.Away);
        }
        w.WriteBytes(s.Token.Bytes);
        w.WriteUInt32((uint)Math.Max(0, windowMs));
        w.WriteBool(resumed);
        w.WriteUInt32(s.ReliableIn);
        b.End(w.Position);
        s.AckedOut = s.ReliableIn;
    }

    public void Actor(ServerSession s, MessageType type, int actor)
    {
        var b = Reliable(s);
        var w = b.Begin(type, 4);
        w.WriteInt32(actor);
        b.End(4);
    }

    public void Properties(ServerSession s, ServerSession owner, PropertyFlags flags)
    {
        var b = Reliable(s);
        var w = b.Begin(MessageType.PropertiesUpdated, 4 + 1 + owner.Properties.EncodedSize);
        w.WriteInt32(owner.ActorNumber);
        w.WriteByte((byte)flags);
        owner.Properties.Write(ref w);
        b.End(w.Position);
    }

    /// <summary>Relays a property update as received (already validated), so unchanged keys are not resent.</summary>
    public void PropertiesChange(ServerSession s, int ownerActor, PropertyFlags flags, ReadOnlySpan<byte> entries)
    {
        var b = Reliable(s);
        var w = b.Begin(MessageType.PropertiesUpdated, 4 + 1 + entries.Length);
        w.WriteInt32(ownerActor);
        w.WriteByte((byte)flags);
        w.WriteBytes(entries);
        b.End(w.Position);
    }

    public void Spawned(ServerSession s, ServerObject obj)
    {
        var b = Reliable(s);
        var w = b.Begin(MessageType.ObjectSpawned, obj.SpawnedSize);
        obj.WriteSpawned(ref w);
        b.End(w.Position);
    }

    public void Destroyed(ServerSession s, int firstViewId) => Actor(s, MessageType.ObjectDestroyed, firstViewId);

    public void State(ServerSession s, int viewId, ReadOnlySpan<byte> payload, bool reliable)
    {
        Touch(s);
        var b = reliable ? s.Reliable : s.Unreliable;
        var w = b.Begin(MessageType.StateRelay, 4 + 1 + payload.Length);
        w.WriteInt32(viewId);
        w.WriteBlob8(payload);
        b.End(w.Position);
    }

    public void Rpc(ServerSession s, int viewId, int senderActor, ReadOnlySpan<byte> methodAndArgs)
    {
        var b = Reliable(s);
        var w = b.Begin(MessageType.RpcRelay, 8 + methodAndArgs.Length);
        w.WriteInt32(viewId);
        w.WriteInt32(senderActor);
        w.WriteBytes(methodAndArgs);
        b.End(w.Position);
    }
}
