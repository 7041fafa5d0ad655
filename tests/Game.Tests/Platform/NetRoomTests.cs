/*
 * Tests room events as seen through the Net adapters, with the game as one participant and plain
 * RoomClients as the others on the rig's server. Recorder components turn the game's callbacks
 * into strings whose order can be compared, PeerLog holds what a peer saw, and
 * NetUnitProbe.Created collects the units created in the game. Messages take time to arrive, so a
 * test acts, then waits with Require, which steps the game and its peers until a condition holds,
 * and only then asserts.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Rooms.Client;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.Platform;

/// <summary>Room callbacks, their log lines, player properties, departures and master hand-over, through the adapters.</summary>
public sealed class NetRoomTests : IDisposable
{
    /// <summary>
    /// The lobby's matchmaking is switched off so that the game enters only the rooms a test names.
    /// </summary>
    private readonly NetRig _rig = new(matchmaking: false);

    /// <summary>
    /// The list is static and xUnit builds a new instance for each test, so units of an earlier
    /// test are dropped here. The rig's field initialiser has already run by then.
    /// </summary>
    public NetRoomTests() => NetUnitProbe.Created.Clear();

    public void Dispose() => _rig.Dispose();

    private sealed class Recorder : RoomCallbacks
    {
        public List<string> Events = new();
        public string Prefix = "";
        /// <summary>
        /// This hook and OnLeft run inside the callback, so a test can look at the state of that
        /// very moment instead of a frame later.
        /// </summary>
        public Action? OnJoined;
        public Action<Participant>? OnLeft;
        public override void OnConnectedToMaster() => Events.Add($"{Prefix}master");
        public override void OnDisconnected(DisconnectCause cause) => Events.Add($"{Prefix}disconnected:{cause}");
        public override void OnJoinedRoom()
        {
            Events.Add($"{Prefix}joined");
            OnJoined?.Invoke();
        }
        public override void OnLeftRoom() => Events.Add($"{Prefix}left");
        public override void OnPlayerEnteredRoom(Participant p) => Events.Add($"{Prefix}entered:{p.ActorNumber}");
        public override void OnPlayerLeftRoom(Participant p)
        {
            Events.Add($"{Prefix}left:{p.ActorNumber}");
            OnLeft?.Invoke(p);
        }
        public override void OnMasterClientSwitched(Participant newMaster) => Events.Add($"{Prefix}master:{newMaster.ActorNumber}");
        /// <summary>
        /// Keys are sorted because a dictionary promises no order: l=9 and i=1 for actor 2 always
        /// read "props:2:i=1,l=9".
        /// </summary>
        public override void OnPlayerPropertiesUpdate(Participant target, IReadOnlyDictionary<string, int> changed) =>
            Events.Add($"{Prefix}props:{target.ActorNumber}:{string.Join(",", changed.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"))}");
    }

    /// <summary>
    /// Given a shared list, recorders write into it under their names, as in "A:master", which
    /// shows the order across components. Without one, a recorder keeps its own list and adds no
    /// prefix.
    /// </summary>
    private static Recorder Add(string name, List<string>? shared = null)
    {
        Recorder r = SceneObject.Create(name).AddComponent<Recorder>();
        r.Prefix = shared is null ? "" : name + ":";
        if (shared is not null)
        {
            r.Events = shared;
        }
        return r;
    }

    [Fact]
    public void Callbacks_reach_enabled_components_in_the_order_they_were_enabled()
    {
        var order = new List<string>();
        Recorder a = Add("A", order);
        Recorder b = Add("B", order);
        Add("C", order);
        Recorder d = Add("D", order);
        _rig.Step();
        // Switching B off and on puts it behind C, and the inactive D hears nothing, which gives
        // A, C, B below.
        b.Enabled = false;
        b.Enabled = true;
        d.SceneObject.SetActive(false);

        _rig.ConnectGame();
        Assert.Equal(new[] { "A:master", "C:master", "B:master" }, order);

        a.Enabled = false;
        _rig.GameIn("Order");
        // Skips the three "master" lines from connecting; A is disabled by now and adds nothing.
        Assert.Equal(new[] { "C:joined", "B:joined" }, order.Skip(3));
    }

    [Fact]
    public void Joining_leaving_and_master_switches_are_logged_with_the_room_and_its_participant_count()
    {
        _rig.GameIn("LogRoom");
        var peerLog = new PeerLog();
        RoomClient peer = _rig.PeerIn("LogRoom", peerLog);
        // PeerIn waits only until the peer itself is in the room. The game hears of it separately,
        // and PlayerListOthers[0] needs that entry.
        _rig.Require(() => Net.PlayerList.Length == 2, "the peer seen");

        Assert.True(Net.SetMasterClient(Net.PlayerListOthers[0]));
        _rig.Require(() => !Net.IsMasterClient, "the hand-over");
        Assert.True(Net.LeaveRoom());
        _rig.Require(() => Net.IsConnectedAndReady, "back in matchmaking");

        string[] info = _rig.Logs.At(LogLevel.Information);
        Assert.Single(info, l => l == "Joined room 'LogRoom' (1 participant).");
        Assert.Single(info, l => l.StartsWith($"Participant #{peer.LocalActorNumber} entered room 'LogRoom' (2 participants)", StringComparison.Ordinal));
        Assert.Single(info, l => l.StartsWith($"Master switched to #{peer.LocalActorNumber} in room 'LogRoom'", StringComparison.Ordinal));
        // The count still includes the game that is leaving: itself and the peer make two.
        Assert.Single(info, l => l == "Left room 'LogRoom' (2 participants).");
        Assert.Equal(new[] { peer.LocalActorNumber }, peerLog.MasterSwitches);

        // Quitting in a room: no frame follows to report the leave, the shutdown says it.
        _rig.GameIn("LogRoom");
        // Ends the host alone and runs no frame afterwards, so the line has to be logged during
        // the shutdown itself. The peer stayed in the room, so the count is two again.
        _rig.Game.Host.Dispose();
        Assert.Single(_rig.Logs.At(LogLevel.Information), l => l == "Left room 'LogRoom' (2 participants) on quitting.");
        Assert.False(Net.IsConnected);
    }

    [Fact]
    public void Properties_echo_to_everyone_and_a_late_joiner_reads_the_others_table_when_it_joins()
    {
        var peerLog = new PeerLog();
        RoomClient peer = _rig.PeerIn("Props", peerLog);
        peer.SetProperties(new Dictionary<string, int> { ["i"] = 3, ["l"] = 5 });
        // The echo shows that the server holds the table before the game joins, which makes the
        // game a late joiner.
        _rig.Require(() => peer.LocalParticipant!.Properties.Count == 2, "the peer's echo");

        Recorder me = Add("Me");
        Dictionary<string, int>? seenAtJoin = null;
        // Copied inside the callback, so later updates cannot alter what was readable at the join.
        me.OnJoined = () => seenAtJoin = new Dictionary<string, int>(Net.PlayerListOthers[0].CustomProperties);
        _rig.GameIn("Props");
        Assert.Equal(new Dictionary<string, int> { ["i"] = 3, ["l"] = 5 }, seenAtJoin);
        // A replay of what was known at the join raises no update.
        Assert.DoesNotContain(me.Events, e => e.StartsWith("props:", StringComparison.Ordinal));

        int local = Net.LocalPlayer!.ActorNumber;
        Assert.True(Net.LocalPlayer.SetCustomProperties(new Dictionary<string, int> { ["i"] = 1, ["l"] = 9 }));
        // The local table changes only with the echo.
        Assert.Empty(Net.LocalPlayer.CustomProperties);
        // The echo has come back through the server, so the callback names the game's own actor
        // number.
        _rig.Require(() => me.Events.Contains($"props:{local}:i=1,l=9"), "the own echo");
        _rig.Require(() => peerLog.Properties.Any(p => p.Actor == local && p.Table.Count == 2), "the peer seeing the update");

        peer.SetProperties(new Dictionary<string, int> { ["s"] = 4 });
        _rig.Require(() => me.Events.Contains($"props:{peer.LocalActorNumber}:s=4"), "the peer's update");
        Assert.Equal(4, Net.PlayerListOthers[0].CustomProperties["s"]);

        // Leaving a match: clear locally, then an empty update empties the table for everyone.
        Net.LocalPlayer.ClearLocalProperties();
        Assert.Empty(Net.LocalPlayer.CustomProperties);
        Assert.True(Net.LocalPlayer.SetCustomProperties(new Dictionary<string, int>()));
        _rig.Require(() => peerLog.Properties.LastOrDefault().Actor == local && peerLog.Properties[^1].Table.Count == 0, "the peer seeing the table emptied");
        // Reads the peer's own copy of the room, to show that the table is emptied there and not
        // just in the update.
        Assert.Empty(peer.CurrentRoom!.Find(local)!.Properties);

        // Writing another participant's table is refused at once with false.
        Assert.False(Net.PlayerListOthers[0].SetCustomProperties(new Dictionary<string, int> { ["i"] = 0 }));
    }

    /// <summary>
    /// A clean leave and a dropped connection must look the same to those who stay.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_departed_participants_objects_disappear_before_its_leave_is_reported(bool leavesCleanly)
    {
        Recorder me = Add("Me");
        _rig.GameIn("Depart");
        var peerLog = new PeerLog();
        RoomClient peer = _rig.PeerIn("Depart", peerLog);
        int actor = peer.LocalActorNumber;
        peer.Spawn("Prefab/Test/NetUnit", new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One);
        _rig.Require(() => NetUnitProbe.Created.Count == 1, "the peer's avatar here");
        NetUnitProbe avatar = NetUnitProbe.Created[0];
        // Read while the avatar exists, because the leave callback looks the view up by this
        // number after the avatar should be gone.
        int viewId = avatar.View.ViewId;
        bool? goneWhenReported = null;
        // Stays null if the callback never runs, and Assert.True fails on null as well as on
        // false.
        me.OnLeft = _ => goneWhenReported = NetSession.Current.FindView(viewId) is null;

        if (leavesCleanly)
        {
            peer.Leave();
        }
        else
        {
            peer.Disconnect();
        }
        _rig.Require(() => me.Events.Contains($"left:{actor}"), "the leave");
        // One more frame lets the requested destruction finish before the engine's null check.
        _rig.Step();
        Assert.True(avatar == null);
        Assert.True(goneWhenReported);
        Assert.Single(Net.PlayerList);
    }

    [Fact]
    public void Room_objects_pass_to_the_new_master_who_then_drives_them()
    {
        var firstLog = new PeerLog();
        // The first to join creates the room and is its master, so the room object starts under
        // this peer and the game holds only a copy.
        RoomClient first = _rig.PeerIn("Masters", firstLog);
        Recorder me = Add("Me");
        _rig.GameIn("Masters");
        var watcherLog = new PeerLog();
        RoomClient watcher = _rig.PeerIn("Masters", watcherLog);

        first.SpawnRoomObject("Prefab/Test/NetUnit", new Vector3(2, 0, 0), Quaternion.Identity, Vector3.One);
        _rig.Require(() => NetUnitProbe.Created.Count == 1 && watcherLog.Spawned.Count == 1, "the room object everywhere");
        NetUnitProbe block = NetUnitProbe.Created[0];
        Assert.True(block.RoomObjectAtCreate);
        Assert.False(block.MineAtCreate);
        // The probe's "AtCreate" values keep what held at creation, so the later change of master
        // does not affect them.
        Assert.Equal(first.LocalActorNumber, block.OwnerAtCreate);

        first.SendViewState(firstLog.Spawned[0].FirstViewId, PeerLog.State(new Vector3(2, 5, 0), 1));
        _rig.Require(() => block.Transform.Position == new Vector3(2, 5, 0), "the copy following the first master");

        // The game joined second: it is the longest present when the master leaves.
        first.Leave();
        int local = Net.LocalPlayer!.ActorNumber;
        _rig.Require(() => me.Events.Contains($"master:{local}"), "the master switch here");
        Assert.True(Net.IsMasterClient);
        // A room object outlives the master who spawned it, whereas a departed participant's own
        // objects are removed.
        Assert.True(block != null);
        Assert.True(block.View.IsMine);
        Assert.Equal(Net.LocalPlayer, block.View.Owner);

        block.Transform.Position = new Vector3(-3, 1, 0);
        // Waiting steps the game, which now sends this object's state. The sender check rules out
        // states that came from the first master.
        _rig.Require(() => watcherLog.States.Any(s => s.Position == new Vector3(-3, 1, 0) && s.From == local), "the new master's state at the watcher");

        // Handing the role on hands the object on too.
        Assert.True(Net.SetMasterClient(Net.PlayerListOthers[0]));
        _rig.Require(() => !block.View.IsMine, "control passing to the watcher");
        Assert.Equal(watcher.LocalActorNumber, block.View.Owner!.ActorNumber);
        // States from an earlier controller are stale: the copy waits where it is for the new one's.
        _rig.Settle(0.2f);
        Assert.Equal(new Vector3(-3, 1, 0), block.Transform.Position);
        // The watcher addresses the object by the view id it recorded at the spawn, which is the
        // same for all participants.
        watcher.SendViewState(watcherLog.Spawned[0].FirstViewId, PeerLog.State(new Vector3(6, 0, 0), 1));
        _rig.Require(() => block.Transform.Position == new Vector3(6, 0, 0), "the copy following the watcher");
    }

    [Fact]
    public void A_lost_connection_leaves_the_room_removes_every_networked_object_and_reports_the_cause()
    {
        Recorder me = Add("Me");
        _rig.GameIn("Lost");
        RoomClient peer = _rig.PeerIn("Lost");
        peer.Spawn("Prefab/Test/NetUnit", Vector3.Zero, Quaternion.Identity, Vector3.One);
        // One object belongs to the peer and one to the game, so the removal is checked for both
        // kinds.
        Net.Instantiate("Prefab/Test/NetUnit", Vector3.One);
        _rig.Require(() => NetUnitProbe.Created.Count == 2, "both objects here");
        // Drops the events of joining, so the comparison below holds only what the loss itself
        // raised.
        me.Events.Clear();

        _rig.Server.Stop("maintenance");
        _rig.Require(() => me.Events.Count >= 2, "the callbacks");
        // The order matters: the room is reported left before the connection is reported gone, and
        // the cause is the shutdown, not the text given to Stop.
        Assert.Equal(new[] { "left", "disconnected:ServerShutdown" }, me.Events);
        _rig.Step();
        // The static list still references both probes; the engine's == tells that they are
        // destroyed.
        Assert.All(NetUnitProbe.Created, p => Assert.True(p == null));
        Assert.False(Net.InRoom);
        Assert.Null(Net.CurrentRoom);
        Assert.Empty(Net.PlayerList);
    }
}
