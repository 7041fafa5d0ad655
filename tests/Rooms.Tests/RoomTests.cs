/*
 * Drives real clients against a server fixture and checks what each client records. A test
 * connects players through the fixture, puts them into a room with Match.Quick, acts through one
 * player's Client, and then pumps the players until their Calls show the expected result. Waiting
 * on a condition covers what must happen; a plain Pump.For after it gives something that must not
 * happen the time to show up. TwoInRoom and SpawnAndWait hold the setup that most tests share. The
 * first player matched is the master, and many assertions rest on that.
 */
using System.Numerics;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

public sealed class RoomTests : IDisposable
{
    private const string Avatar = "Prefab/Chr/Chr_1";
    private const string Block = "Prefab/Ob/Ob_Block";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has its own server and
    /// its counts of recorded calls start at zero.
    /// </summary>
    private readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Matches a before b, and the order matters: a opens the room and so becomes its master.
    /// Callers rely on this when a spawns room objects and when b is refused as a non-master.
    /// </summary>
    private (Player A, Player B) TwoInRoom()
    {
        var a = _server.Connected();
        var b = _server.Connected();
        Match.Quick(a, b);
        Match.Quick(b, a);
        return (a, b);
    }

    /// <summary>
    /// Passes an empty list of open methods, for spawns whose remote calls come from the controller
    /// alone.
    /// </summary>
    private static int SpawnAndWait(Player owner, string path, bool roomObject, params Player[] all) => SpawnAndWait(owner, path, roomObject, [], all);

    /// <summary>
    /// Spawns an object and returns its first view id once every player in all, the owner included,
    /// has recorded the spawn. The client returns only a request id at first; the view id is known
    /// when the spawn comes back. The data is fixed at 7, 8, which the late joiner test reads back.
    /// </summary>
    private static int SpawnAndWait(Player owner, string path, bool roomObject, string[] openMethods, params Player[] all)
    {
        int request = roomObject
            ? owner.Client.SpawnRoomObject(path, new Vector3(1, 2, 0), Quaternion.Identity, Vector3.One, [7, 8], openMethods: openMethods)
            : owner.Client.Spawn(path, new Vector3(1, 2, 0), Quaternion.Identity, Vector3.One, [7, 8], openMethods: openMethods);
        // The client answers 0 when it refuses a spawn itself, so a positive number means the
        // request was accepted for sending.
        Assert.True(request > 0);
        // The request id is matched together with the creator, because it comes from the owner's
        // client and another client may have used the same number.
        Pump.Until(() => all.All(p => p.Calls.Spawned.Any(o => o.TemplatePath == path && o.CreatorActor == owner.Actor && o.RequestId == request)), all);
        return owner.Calls.Spawned.Last(o => o.RequestId == request && o.CreatorActor == owner.Actor).FirstViewId;
    }

    [Fact]
    public void Properties_are_echoed_to_everyone_including_the_writer()
    {
        var (a, b) = TwoInRoom();
        Assert.True(a.Client.SetProperties(new Dictionary<string, int> { ["i"] = 3, ["l"] = 41 }));
        // Not applied locally before the server confirms it.
        Assert.Empty(a.Client.LocalParticipant!.Properties);

        // Both sides are awaited because the writer gets its own values only through the server's
        // echo, like everyone else.
        Pump.Until(() => a.Calls.Count("props") == 1 && b.Calls.Count("props") == 1, a, b);
        Assert.Equal(3, a.Client.LocalParticipant!.Properties["i"]);
        var aSeenByB = b.Client.CurrentRoom!.Find(a.Actor)!;
        Assert.Equal(41, aSeenByB.Properties["l"]);
        Assert.Equal(a.Actor, b.Calls.PropertyUpdates[0].Actor);
        // The keys are sorted before comparing, so the test does not depend on the order in which
        // they travel.
        Assert.Equal(["i", "l"], b.Calls.PropertyUpdates[0].Keys.Order());

        // An empty update is accepted and changes nothing; a clear removes every key everywhere.
        Assert.True(a.Client.SetProperties(new Dictionary<string, int>()));
        Pump.Until(() => b.Calls.Count("props") == 2, a, b);
        // aSeenByB was fetched before this update and is read again here and after the clear, so
        // the participant object has to be updated in place and not replaced.
        Assert.Equal(2, aSeenByB.Properties.Count);
        Assert.True(a.Client.ClearProperties());
        // Three updates are expected on each side: the set, the empty set and the clear.
        Pump.Until(() => b.Calls.Count("props") == 3 && a.Calls.Count("props") == 3, a, b);
        Assert.Empty(aSeenByB.Properties);
        // A clear names the keys it removed, so a listener can tell what went away although the
        // values are gone.
        Assert.Equal(["i", "l"], b.Calls.PropertyUpdates[2].Keys.Order());
    }

    [Fact]
    public void Local_clear_empties_only_the_local_copy()
    {
        var (a, b) = TwoInRoom();
        a.Client.SetProperties(new Dictionary<string, int> { ["s"] = 5 });
        Pump.Until(() => a.Calls.Count("props") == 1 && b.Calls.Count("props") == 1, a, b);
        a.Client.ClearLocalProperties();
        Assert.Empty(a.Client.LocalParticipant!.Properties);
        // A clear that was wrongly sent to the server would need time to reach b, so the players
        // are pumped on before b's copy is checked.
        Pump.For(50, a, b);
        Assert.Equal(5, b.Client.CurrentRoom!.Find(a.Actor)!.Properties["s"]);
    }

    [Fact]
    public void A_late_joiner_gets_all_properties_and_live_objects_with_their_latest_state()
    {
        var (a, b) = TwoInRoom();
        a.Client.SetProperties(new Dictionary<string, int> { ["i"] = 0, ["s"] = 12 });
        b.Client.SetProperties(new Dictionary<string, int> { ["i"] = 1 });
        int avatar = SpawnAndWait(a, Avatar, false, a, b);
        int block = SpawnAndWait(a, Block, true, a, b);
        // This object is destroyed before the third player joins and must be missing from what
        // that player receives, which leaves two spawns.
        int gone = SpawnAndWait(b, Avatar, false, a, b);
        Assert.True(b.Client.Destroy(gone));
        Pump.Until(() => a.Calls.Destroyed.Count == 1, a, b);

        a.Client.SendViewState(avatar, [1, 1, 1]);
        a.Client.SendOutgoingNow();
        // The first state has to reach b before the next is sent, so that the server has really
        // relayed an older state which the later one replaces.
        Pump.Until(() => b.Calls.States.Count == 1, a, b);
        a.Client.SendViewState(avatar, [2, 2, 2]);
        a.Client.SendViewState(block, [9]);
        a.Client.SendOutgoingNow();
        // Three is the one state from before plus one for the avatar and one for the block.
        Pump.Until(() => b.Calls.States.Count == 3, a, b);

        var c = _server.Connected();
        Match.Quick(c, a, b);
        // Read straight after the match with no further pumping, so the properties must already be
        // there when the join completes.
        Assert.Equal(12, c.Client.CurrentRoom!.Find(a.Actor)!.Properties["s"]);
        Assert.Equal(1, c.Client.CurrentRoom.Find(b.Actor)!.Properties["i"]);
        // One state is expected for each of the two live objects. The avatar's must be 2, 2, 2,
        // not the earlier 1, 1, 1.
        Pump.Until(() => c.Calls.States.Count == 2, c, a, b);
        Assert.Equal([Avatar, Block], c.Calls.Spawned.Select(o => o.TemplatePath));
        Assert.Equal(new byte[] { 7, 8 }, c.Calls.Spawned[0].Data);
        Assert.True(c.Calls.Spawned[1].IsRoomObject);
        Assert.Equal(a.Actor, c.Calls.Spawned[1].ControllerActor);
        Assert.Equal(new byte[] { 2, 2, 2 }, c.Calls.States.Single(s => s.ViewId == avatar).State);
        Assert.Equal(new byte[] { 9 }, c.Calls.States.Single(s => s.ViewId == block).State);
        // Joined is reported first, then the live objects, and properties of the snapshot are not reported as changes.
        Assert.Equal(["master", "joined", "spawned", "spawned"],
            c.Calls.Events.Take(4).Select(e => e.Split(' ')[0]));
        Assert.Equal(0, c.Calls.Count("props"));
    }

    [Fact]
    public void When_the_master_leaves_room_objects_pass_to_the_next_and_its_avatar_disappears()
    {
        var (a, b) = TwoInRoom();
        var c = _server.Connected();
        Match.Quick(c, a, b);
        int avatar = SpawnAndWait(a, Avatar, false, a, b, c);
        int block = SpawnAndWait(a, Block, true, a, b, c);

        // The leaving master's last remote call arrives before its departure.
        a.Client.SendRpc(block, "Sync_Speed", new Vector2(0.5f, -3f));
        a.Client.SendOutgoingNow();
        // The actor number is kept from before the leave, since it is needed to look up the
        // departure in the others' events afterwards.
        int leaver = a.Actor;
        Assert.True(a.Client.Leave());
        // Connecting also records an event that begins with "master", so the "#" is part of the
        // text counted: only a change of master names an actor.
        Pump.Until(() => b.Calls.Count("master #") == 1 && c.Calls.Count("master #") == 1, a, b, c);

        foreach (var p in new[] { b, c })
        {
            var events = p.Calls.Events;
            int rpc = events.IndexOf("rpc Sync_Speed");
            int destroyed = events.IndexOf("destroyed " + Avatar);
            int left = events.IndexOf("left #" + leaver);
            int master = events.IndexOf("master #" + b.Actor);
            // IndexOf gives -1 for a missing event. Testing only rpc against zero is enough,
            // because each later index must be greater than the one before it, so a missing one
            // breaks the chain.
            Assert.True(rpc >= 0 && rpc < destroyed && destroyed < left && left < master, string.Join(", ", events));
            Assert.DoesNotContain("destroyed " + Block, events);
            Assert.Null(p.Client.FindObjectByView(avatar));
            Assert.Equal(b.Actor, p.Client.FindObjectByView(block)!.ControllerActor);
        }
        Assert.True(b.Client.IsMasterClient);
        Assert.True(b.Client.FindObjectByView(block)!.IsMine);

        // The new master drives the room object: its state reaches the others.
        Assert.True(b.Client.SendViewState(block, [4, 2]));
        b.Client.SendOutgoingNow();
        Pump.Until(() => c.Calls.States.Any(s => s.ViewId == block && s.State.SequenceEqual(new byte[] { 4, 2 })), b, c);
        // The block was created by a, yet b may destroy it, because control went to b along with
        // the master role.
        Assert.True(b.Client.Destroy(block));
        Pump.Until(() => c.Calls.Destroyed.Any(o => o.FirstViewId == block), b, c);
    }

    [Fact]
    public void Remote_calls_reach_the_others_only_with_their_typed_arguments()
    {
        var (a, b) = TwoInRoom();
        var c = _server.Connected();
        Match.Quick(c, a, b);
        // "Mixed" is open to every participant; the controller's own methods come from the controller only.
        int avatar = SpawnAndWait(a, Avatar, false, ["Mixed"], a, b, c);

        Assert.True(a.Client.SendRpc(avatar, "Play_Animation", 3, true));
        Assert.True(a.Client.SendRpc(avatar, "Set_Text", 2));
        Assert.True(b.Client.SendRpc(avatar, "Mixed", 1.5f, "héllo", new Vector3(1, 2, 3), Quaternion.Identity, false));
        a.Client.SendOutgoingNow();
        b.Client.SendOutgoingNow();
        // Each player sees the calls of the others: c gets two from a and one from b, b gets the
        // two from a, and a gets the one from b.
        Pump.Until(() => c.Calls.Rpcs.Count == 3 && b.Calls.Rpcs.Count == 2 && a.Calls.Rpcs.Count == 1, a, b, c);
        // Gives a call echoed to its own sender the time to arrive before its absence is asserted.
        Pump.For(50, a, b, c);

        Assert.DoesNotContain(a.Calls.Rpcs, r => r.Sender == a.Actor);
        Assert.DoesNotContain(b.Calls.Rpcs, r => r.Sender == b.Actor);
        var play = c.Calls.Rpcs.Single(r => r.Method == "Play_Animation");
        Assert.Equal((avatar, a.Actor), (play.ViewId, play.Sender));
        Assert.Equal(new object?[] { 3, true }, play.Args);
        Assert.Equal(["Play_Animation", "Set_Text"], b.Calls.Rpcs.Select(r => r.Method));
        Assert.Equal(new object?[] { 1.5f, "héllo", new Vector3(1, 2, 3), Quaternion.Identity, false }, a.Calls.Rpcs[0].Args);
    }

    [Fact]
    public void Master_can_hand_over_and_others_cannot_take_it()
    {
        var (a, b) = TwoInRoom();
        // The client refuses this at once with false, so there is nothing to pump for.
        Assert.False(b.Client.SetMasterClient(b.Client.LocalParticipant!));
        Assert.True(a.Client.SetMasterClient(b.Client.CurrentRoom!.Find(b.Actor)!));
        Pump.Until(() => a.Calls.Count("master #") == 1 && b.Calls.Count("master #") == 1, a, b);
        Assert.True(b.Client.IsMasterClient);
        Assert.False(a.Client.IsMasterClient);
        // The former master loses the right to spawn room objects together with the role, and its
        // client answers 0.
        Assert.Equal(0, a.Client.SpawnRoomObject(Block, Vector3.Zero, Quaternion.Identity, Vector3.One));
    }

    [Fact]
    public void Only_the_controller_state_is_relayed_and_not_back_to_the_sender()
    {
        var (a, b) = TwoInRoom();
        int avatar = SpawnAndWait(a, Avatar, false, a, b);
        Assert.False(b.Client.SendViewState(avatar, [1]));
        Assert.True(a.Client.SendViewState(avatar, [5]));
        a.Client.SendOutgoingNow();
        Pump.Until(() => b.Calls.States.Count == 1, a, b);
        // Leaves time for a state sent back to a, which would otherwise go unnoticed.
        Pump.For(30, a, b);
        Assert.Empty(a.Calls.States);
    }

    [Fact]
    public void A_vanished_client_is_away_at_once_and_leaves_when_its_seat_is_given_up()
    {
        // The timings are short to keep the test quick, and their order matters: away after 400 ms
        // of silence comes well before the seat is given up, so the two stages can be observed one
        // after the other.
        using var server = new ServerFixture(new Cratefall.Rooms.Server.RoomServerOptions { DisconnectTimeoutMs = 600, AwayAfterMs = 400, ReconnectWindowMs = 1500 });
        var a = server.Connected();
        var b = server.Connected();
        Match.Quick(a, b);
        Match.Quick(b, a);
        int avatar = SpawnAndWait(a, Avatar, false, a, b);

        // No farewell is sent, so the server can learn of the loss only from the silence.
        a.Client.AbortWithoutNotice();
        // The master role does not wait for the window.
        Pump.Until(() => b.Calls.Count("away #") == 1 && b.Client.IsMasterClient, 1500, b);
        // While away, a keeps its seat: no leave is reported and its avatar stays, although b is
        // already master.
        Assert.Equal(0, b.Calls.Count("left #"));
        Assert.NotNull(b.Client.FindObjectByView(avatar));
        Pump.Until(() => b.Calls.Count("left #") == 1, 5000, b);
        Assert.Contains("destroyed " + Avatar, b.Calls.Events);
        Assert.True(b.Client.IsMasterClient);
        Assert.Null(b.Client.FindObjectByView(avatar));
        Assert.Single(b.Client.CurrentRoom!.Participants);
    }

    [Fact]
    public void Spawns_beyond_a_participant_s_share_are_refused_with_a_reason()
    {
        var (a, b) = TwoInRoom();
        int share = Cratefall.Rooms.Server.RoomRules.Default.MaxObjectsPerParticipant;
        // Runs share + 1 times, so exactly the last spawn is one too many. Each call still returns
        // a positive id, since this limit is applied by the server and not by the client.
        for (int i = 0; i <= share; i++)
        {
            Assert.True(a.Client.Spawn(Avatar, Vector3.Zero, Quaternion.Identity, Vector3.One) > 0);
            // Pauses after every thirtieth spawn, at i = 29, 59 and so on.
            if (i % 30 == 29)
            {
                // Within the spawn rate, so only the share decides.
                Pump.For(1600, a, b);
            }
        }
        Pump.Until(() => a.Calls.Count("requestFailed Spawn") == 1 && b.Calls.Spawned.Count == share, a, b);
        Assert.Equal(Cratefall.Rooms.Protocol.RoomFailureReason.TooManyObjects, a.Calls.LastFailure);
        // Another participant's share is its own.
        Assert.True(b.Client.Spawn(Avatar, Vector3.Zero, Quaternion.Identity, Vector3.One) > 0);
        // a has recorded its own full share plus the one object from b; the refused spawn left no
        // record.
        Pump.Until(() => a.Calls.Spawned.Count == share + 1, a, b);

        // Non-master room-object spawns are refused too, by the client before anything is sent.
        Assert.Equal(0, b.Client.SpawnRoomObject(Block, Vector3.Zero, Quaternion.Identity, Vector3.One));
        Assert.True(b.Client.InRoom);
    }

    [Fact]
    public void Server_shutdown_tells_every_client_why()
    {
        var (a, b) = TwoInRoom();
        // This player is connected but in no room, which shows that the notice goes to connections
        // and not just to room members.
        var idle = _server.Connected();
        _server.Server.Stop("maintenance");
        Pump.Until(() => a.Calls.Disconnect != null && b.Calls.Disconnect != null && idle.Calls.Disconnect != null, a, b, idle);
        Assert.All(new[] { a, b, idle }, p => Assert.Equal(DisconnectCause.ServerShutdown, p.Calls.Disconnect));
        Assert.Equal("maintenance", a.Calls.DisconnectMessage);
        // A room lost to a disconnect is reported as left before the disconnect.
        Assert.Equal(["leftRoom", "disconnected ServerShutdown"], a.Calls.Events.TakeLast(2));
        Assert.False(a.Client.IsConnected);
    }

    [Fact]
    public void Client_disconnect_is_reported_as_requested_and_others_see_the_leave()
    {
        var (a, b) = TwoInRoom();
        a.Client.Disconnect();
        Pump.Until(() => a.Calls.Disconnect != null && b.Calls.Count("left #") == 1, a, b);
        Assert.Equal(DisconnectCause.ClientRequested, a.Calls.Disconnect);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
    }

    [Fact]
    public void Connecting_to_no_server_ends_in_a_disconnect_with_a_cause()
    {
        // The port is one where no server is expected, and the short timeout keeps the attempt
        // brief.
        var p = new Player(1, timeoutMs: 500);
        using var _ = p;
        p.Connect();
        Pump.Until(() => p.Calls.Disconnect != null, 8000, p);
        // How a failed attempt shows itself can vary with the network stack, so any of three
        // causes will do; what counts is that the attempt ends with one.
        Assert.Contains(p.Calls.Disconnect, new DisconnectCause?[] { DisconnectCause.ServerUnreachable, DisconnectCause.NetworkError, DisconnectCause.Timeout });
    }
}
