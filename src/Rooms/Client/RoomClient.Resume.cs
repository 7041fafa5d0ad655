/*
 * Rebuilds the client's view of the room in two steps. CollectResume files each incoming message
 * in a ResumeSnapshot without changing the room or raising callbacks. FinishResume then compares
 * that snapshot with the live room and object tables, applies the differences and raises a
 * callback for each. Its order matters: seats are settled before properties, master and away
 * flags, objects exist before their states are raised, and the link opens only at the end.
 */
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Client;

/// <summary>
/// Taking the seat back on a new connection: the server sends the room as it is now, and the client reports
/// only what changed while it was away (objects gone and new, participants who left or came, properties, the
/// master, who is away), keeping every object and participant it still shares with the room as the same instance.
/// </summary>
public sealed partial class RoomClient
{
    private sealed class ResumeSnapshot(int master, (int Actor, bool Away)[] seats, uint handled)
    {
        public (int Actor, bool Away)[] Seats { get; } = seats;

        public int Master { get; } = master;

        /// <summary>How many of this client's reliable packets the server handled.</summary>
        public uint Handled { get; } = handled;

        /// <summary>
        /// Keyed by actor number. An actor without an entry counts as having no properties, so
        /// FinishResume empties that participant's table.
        /// </summary>
        public Dictionary<int, Dictionary<string, int>> Properties { get; } = [];

        public List<NetworkObject> Objects { get; } = [];

        public List<(int ViewId, byte[] State)> States { get; } = [];
    }

    private void CollectResume(MessageType type, ref SpanReader r, ResumeSnapshot snap)
    {
        switch (type)
        {
            case MessageType.PropertiesUpdated:
                {
                    int actor = r.ReadInt32();
                    // Read only to step over this byte; otherwise the count below would take its
                    // value.
                    r.ReadByte();
                    int count = r.ReadByte();
                    var table = new Dictionary<string, int>(StringComparer.Ordinal);
                    for (int i = 0; i < count; i++)
                    {
                        table[r.ReadString(ProtocolLimits.MaxPropertyKeyBytes)] = r.ReadInt32();
                    }
                    // Replaces the whole table, so a later message for the same actor wins instead
                    // of merging.
                    snap.Properties[actor] = table;
                    break;
                }
            case MessageType.ObjectSpawned:
                snap.Objects.Add(ReadSpawned(ref r));
                break;
            case MessageType.StateRelay:
                {
                    int viewId = r.ReadInt32();
                    // Copied because the state is used only in FinishResume, after this reader is
                    // done.
                    snap.States.Add((viewId, r.ReadBlob8(ProtocolLimits.MaxStateBytes).ToArray()));
                    break;
                }
        }
    }

    private void FinishResume()
    {
        var snap = _resume!;
        _resume = null;
        var room = CurrentRoom!;

        // Objects are matched by first view id. With 10 and 20 held here and 20 and 30 in the
        // snapshot, 10 is destroyed now, 20 keeps its instance and 30 is added further down.
        var kept = new HashSet<int>(snap.Objects.Select(o => o.FirstViewId));
        foreach (var obj in _objects.Values.ToArray())
        {
            if (!kept.Contains(obj.FirstViewId))
            {
                RemoveObject(obj);
                Raise(t => t.OnObjectDestroyed(obj));
            }
        }

        var seated = snap.Seats.Select(x => x.Actor).ToHashSet();
        foreach (var p in room.Participants.ToArray())
        {
            if (!p.IsLocal && !seated.Contains(p.ActorNumber))
            {
                room.MutableParticipants.Remove(p);
                Raise(t => t.OnParticipantLeft(p));
            }
        }
        // The list is rebuilt in the snapshot's seat order. Known participants must be looked up
        // before the Clear below, or they would all be created anew.
        var ordered = new List<Participant>(snap.Seats.Length);
        var entered = new List<Participant>();
        foreach (var (actor, _) in snap.Seats)
        {
            var p = room.Find(actor);
            if (p == null)
            {
                p = new Participant(this, actor, isLocal: false);
                entered.Add(p);
            }
            ordered.Add(p);
        }
        room.MutableParticipants.Clear();
        room.MutableParticipants.AddRange(ordered);
        // Raised only once the list is complete, so a handler sees every seat, not a half-built
        // room.
        foreach (var p in entered)
        {
            Raise(t => t.OnParticipantEntered(p));
        }

        foreach (var p in room.Participants)
        {
            var now = snap.Properties.GetValueOrDefault(p.ActorNumber);
            // Collects removed, new and altered keys. Going from a=1, b=2, d=5 to b=3, c=4, d=5
            // reports a, b and c, but not d.
            var changed = new List<string>();
            foreach (var key in p.MutableProperties.Keys.ToArray())
            {
                if (now == null || !now.ContainsKey(key))
                {
                    p.MutableProperties.Remove(key);
                    changed.Add(key);
                }
            }
            if (now != null)
            {
                foreach (var (key, value) in now)
                {
                    if (!p.MutableProperties.TryGetValue(key, out int old) || old != value)
                    {
                        p.MutableProperties[key] = value;
                        changed.Add(key);
                    }
                }
            }
            if (changed.Count > 0)
            {
                var keys = changed.ToArray();
                Raise(t => t.OnPropertiesUpdated(p, keys));
            }
        }

        if (room.MasterActorNumber != snap.Master)
        {
            room.MasterActorNumber = snap.Master;
            // Runs after the new number is stored, because control of room objects follows the
            // master.
            DropPendingStatesNotMine();
            if (room.Master is { } master)
            {
                Raise(t => t.OnMasterSwitched(master));
            }
        }

        foreach (var (actor, away) in snap.Seats)
        {
            var p = room.Find(actor);
            if (p == null || p.IsLocal || p.IsAway == away)
            {
                continue;
            }
            p.IsAway = away;
            Raise(away ? t => t.OnParticipantAway(p) : t => t.OnParticipantBack(p));
        }

        foreach (var obj in snap.Objects)
        {
            if (!_objects.ContainsKey(obj.FirstViewId))
            {
                AddObject(obj);
                Raise(t => t.OnObjectSpawned(obj));
            }
        }
        // Comes after the spawns so that states of new objects find their view; a state for an
        // unknown view is dropped.
        foreach (var (viewId, state) in snap.States)
        {
            if (_objectsByView.TryGetValue(viewId, out var obj))
            {
                RaiseState(obj, viewId, state);
            }
        }

        _resuming = false;
        // WritePendingStates sends nothing until this is set, so view states queued by the
        // callbacks above wait for the resumed link.
        _linkReady = true;
        ResendAfter(snap.Handled);
        EndReconnecting();
    }
}
