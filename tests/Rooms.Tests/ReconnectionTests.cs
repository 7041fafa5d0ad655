/*
 * Checks that a player's seat in a room outlives a dropped connection for a limited time, and what
 * ends it early. TwoPlayers builds a rig with a victim and an observer in one room, then each test
 * disturbs the victim and steps the rig until the expected events show up. Time is the rig's own
 * clock, and RunUntil returns the milliseconds that passed, so tests can check when something
 * happened as well as that it did. The rig belongs to the test that receives it and is disposed
 * there.
 */
using System.Numerics;
using Cratefall.NetConditions;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>The seat is not the connection: drops, blackouts and frozen games on the in-memory network.</summary>
public sealed class ReconnectionTests
{
    private const string Avatar = "Prefab/Chr/Chr_1";
    private const string Crate = "Prefab/Ob/Ob_Block";

    /// <summary>
    /// Up and Down are the two directions of the victim's connection; Avatar and Crate are view
    /// ids, as needed by SendRpc, SendViewState and FindObjectByView.
    /// </summary>
    private sealed record Room(InMemoryRig Rig, Player Victim, ConditionsLink Up, ConditionsLink Down, Player Observer, int Avatar, int Crate);

    /// <summary>Two players in a friend room; the victim has a slot, a survival time and its avatar; the master has spawned a crate.</summary>
    private static Room TwoPlayers(bool victimIsMaster, Cratefall.Rooms.Server.RoomServerOptions? options = null)
    {
        var rig = new InMemoryRig(options);
        var first = rig.Connected();
        var second = rig.Connected();
        // The first to join creates the room and is its master, so the flag only chooses which of
        // the two connections plays the victim.
        var (victim, up, down) = victimIsMaster ? first : second;
        var observer = victimIsMaster ? second.Player : first.Player;
        Assert.True(first.Player.Client.JoinOrCreateRoom("K1234", new RoomOptions { IsVisible = false }));
        rig.RunUntil(() => first.Player.Client.InRoom, 2000, "first join");
        Assert.True(second.Player.Client.JoinOrCreateRoom("K1234", new RoomOptions { IsVisible = false }));
        rig.RunUntil(() => second.Player.Client.InRoom && first.Player.Client.CurrentRoom!.Participants.Count == 2, 2000, "second join");
        victim.Client.SetProperties(new Dictionary<string, int> { ["i"] = 3, ["s"] = 7 });
        // Spawn returns a request id, not a view id. The view id is known only when the spawn is
        // reported back, which is why it is looked up after the wait.
        int avatar = victim.Client.Spawn(Avatar, Vector3.Zero, Quaternion.Identity, Vector3.One);
        first.Player.Client.SpawnRoomObject(Crate, new Vector3(2, 9, 0), Quaternion.Identity, Vector3.One);
        // Until the observer knows the victim, the null-conditional comparison is simply false and
        // the rig keeps running.
        rig.RunUntil(() => observer.Calls.Spawned.Count == 2 && victim.Calls.Spawned.Count == 2 && ObserverSees(observer, victim)?.Properties.Count == 2, 2000, "spawns");
        // Matches the owner as well as the request id, so an object spawned by the other player
        // cannot be picked by mistake.
        int avatarView = victim.Calls.Spawned.Single(o => o.RequestId == avatar && o.OwnerActor == victim.Actor).FirstViewId;
        int crateView = observer.Calls.Spawned.Single(o => o.IsRoomObject).FirstViewId;
        return new Room(rig, victim, up, down, observer, avatarView, crateView);
    }

    /// <summary>
    /// Gives the observer's copy of the victim, or null while the observer is in no room.
    /// </summary>
    private static Participant? ObserverSees(Player observer, Player victim) => observer.Client.CurrentRoom?.Find(victim.Actor);

    /// <summary>
    /// Cuts both directions from the same moment, so neither side hears the other until the time is
    /// up.
    /// </summary>
    private static void BlackOut(Room r, double ms)
    {
        r.Up.Blackout(r.Rig.NowMs, ms);
        r.Down.Blackout(r.Rig.NowMs, ms);
    }

    public static TheoryData<int, bool> ShortBlackouts => new()
    {
        { 3000, false }, { 3000, true },
        { 8000, false }, { 8000, true },
        { 15000, false }, { 15000, true },
    };

    [Theory]
    [MemberData(nameof(ShortBlackouts))]
    public void A_blackout_within_the_window_keeps_the_seat_and_the_others_see_the_player_away_not_gone(int blackoutMs, bool victimIsMaster)
    {
        var r = TwoPlayers(victimIsMaster);
        using var rig = r.Rig;
        int actor = r.Victim.Actor;
        string room = r.Victim.Client.CurrentRoom!.Name;
        // Read before the blackout begins, so that its end can be worked out as start + blackoutMs
        // after other waits have used up part of it.
        double start = rig.NowMs;
        BlackOut(r, blackoutMs);

        // Away, not gone, as soon as the server misses the heartbeats; an away master loses the role at once.
        double noticed = rig.RunUntil(() => r.Observer.Calls.Count("away #" + actor) == 1, 4000, "the observer seeing the victim away");
        // The range opens 200 ms early because the server may have last heard from the victim
        // shortly before the blackout. With AwayAfterMs at 2000, for example, 1800 to 2300 would
        // pass.
        Assert.InRange(noticed, rig.Options.AwayAfterMs - 200, rig.Options.AwayAfterMs + 300);
        Assert.True(r.Observer.Client.IsMasterClient);
        Assert.True(ObserverSees(r.Observer, r.Victim)!.IsAway);
        // The crate goes on under the new master: it is the observer's to move now.
        Assert.True(r.Observer.Client.SendViewState(r.Crate, [1, 2, 3]));

        // What the cut-off player does meanwhile is kept and arrives once it is back, once and in order.
        rig.RunUntil(() => r.Victim.Client.IsReconnecting, 3000, "the victim noticing");
        Assert.True(r.Victim.Client.SetProperties(new Dictionary<string, int> { ["s"] = 8 }));
        // The values go out as 2, then 1, so that arrival in sending order cannot be confused with
        // sorting by value.
        Assert.True(r.Victim.Client.SendRpc(r.Avatar, "Set_Text", 2));
        Assert.True(r.Victim.Client.SendRpc(r.Avatar, "Set_Text", 1));

        rig.RunUntil(() => rig.NowMs >= start + blackoutMs, blackoutMs + 100, "the blackout's end");
        // Being reconnected is not enough: the calls and the property change made during the
        // blackout must have reached the observer before the checks below make sense.
        rig.RunUntil(() => !r.Victim.Client.IsReconnecting && r.Observer.Calls.Count("back #" + actor) == 1
            && r.Observer.Calls.Rpcs.Count == 2 && ObserverSees(r.Observer, r.Victim)!.Properties["s"] == 8, 6000, "the victim back");

        // However long the darkness lasted, the game is told once that it is reconnecting and once
        // that it is back.
        Assert.Equal(1, r.Victim.Calls.Count("reconnecting"));
        Assert.Equal(1, r.Victim.Calls.Count("reconnected"));
        Assert.Equal(0, r.Observer.Calls.Count("left"));
        Assert.Equal(0, r.Victim.Calls.Count("leftRoom"));
        Assert.Null(r.Victim.Calls.Disconnect);
        // Same room, same actor, same slot, same avatar.
        Assert.Equal(room, r.Victim.Client.CurrentRoom!.Name);
        Assert.Equal(actor, r.Victim.Actor);
        Assert.Equal(3, ObserverSees(r.Observer, r.Victim)!.Properties["i"]);
        Assert.Equal(8, r.Victim.Client.LocalParticipant!.Properties["s"]);
        // The avatar must still count as the victim's own after the return, not merely exist.
        Assert.True(r.Victim.Client.FindObjectByView(r.Avatar)!.IsMine);
        Assert.NotNull(r.Observer.Client.FindObjectByView(r.Avatar));
        Assert.Equal([2, 1], r.Observer.Calls.Rpcs.Select(x => (int)x.Args[0]!));
        // The master role does not come back by itself; both agree who has it and the crate lives on.
        Assert.True(r.Observer.Client.IsMasterClient);
        Assert.Equal(r.Observer.Actor, r.Victim.Client.CurrentRoom.MasterActorNumber);
        Assert.NotNull(r.Victim.Client.FindObjectByView(r.Crate));
        Assert.False(ObserverSees(r.Observer, r.Victim)!.IsAway);
    }

    [Fact]
    public void A_blackout_longer_than_the_window_is_a_leave_for_the_others_and_the_end_of_the_room_for_the_player()
    {
        var r = TwoPlayers(victimIsMaster: true);
        using var rig = r.Rig;
        int actor = r.Victim.Actor;
        BlackOut(r, 30_000);

        // The blackout outlasts this 25-second limit, so the leave has to come from the server's
        // window running out and not from anything the victim sends.
        double left = rig.RunUntil(() => r.Observer.Calls.Count("left #" + actor) == 1, 25_000, "the leave");
        Assert.InRange(left, rig.Options.ReconnectWindowMs - 500, rig.Options.ReconnectWindowMs + 500);
        Assert.Contains("destroyed " + Avatar, r.Observer.Calls.Events);
        Assert.Null(r.Observer.Client.FindObjectByView(r.Avatar));
        // The avatar goes with its owner, but the crate is a room object and stays, even though
        // the player who spawned it is gone.
        Assert.NotNull(r.Observer.Client.FindObjectByView(r.Crate));
        Assert.Single(r.Observer.Client.CurrentRoom!.Participants);

        // The victim has to reach the same verdict by itself at about the same time, as its link
        // is still dark.
        rig.RunUntil(() => r.Victim.Calls.Disconnect != null, 3000, "the victim giving up");
        Assert.Equal(DisconnectCause.Timeout, r.Victim.Calls.Disconnect);
        Assert.Equal(1, r.Victim.Calls.Count("leftRoom"));
        Assert.False(r.Victim.Client.InRoom);
        Assert.Equal(ClientState.Disconnected, r.Victim.Client.State);
    }

    [Fact]
    public void A_frozen_game_is_away_while_it_is_stuck_and_back_on_the_same_connection()
    {
        var r = TwoPlayers(victimIsMaster: true);
        using var rig = r.Rig;
        // Neither direction of the network is cut here; only the player stops, so the old
        // connection can carry on when it resumes.
        r.Victim.Frozen = true;
        rig.RunUntil(() => r.Observer.Client.IsMasterClient, 3000, "the master role moving");
        rig.RunFor(1000);
        r.Victim.Frozen = false;
        // Both sides have to catch up: the observer sees the player back, and the player learns
        // that it lost the master role while stuck.
        rig.RunUntil(() => r.Observer.Calls.Count("back #" + r.Victim.Actor) == 1 && r.Victim.Calls.Count("master #" + r.Observer.Actor) == 1, 2000, "back");
        Assert.Equal(0, r.Observer.Calls.Count("left"));
        Assert.False(r.Victim.Client.IsMasterClient);
    }

    [Fact]
    public void Leaving_while_cut_off_is_seen_by_the_others_as_soon_as_the_network_is_back()
    {
        var r = TwoPlayers(victimIsMaster: false);
        using var rig = r.Rig;
        int actor = r.Victim.Actor;
        BlackOut(r, 6000);
        rig.RunUntil(() => r.Victim.Client.IsReconnecting, 3000, "the victim noticing");
        Assert.True(r.Victim.Client.Leave());
        // One step is enough: the player is out of the room locally while the network is still
        // dark, without waiting for an answer.
        rig.Step();
        Assert.Equal(1, r.Victim.Calls.Count("leftRoom"));
        Assert.False(r.Victim.Client.InRoom);

        // Not at the end of the window: right after the blackout, from the new connection.
        double left = rig.RunUntil(() => r.Observer.Calls.Count("left #" + actor) == 1, 10_000, "the leave");
        // Half the window is far too early for an expired seat, so a leave by then must have been
        // delivered by the returning victim.
        Assert.True(left < rig.Options.ReconnectWindowMs / 2.0, $"left after {left} ms");
        rig.RunUntil(() => r.Victim.Client.InLobby, 2000, "the victim in matchmaking");
        // Leaving while cut off ends in matchmaking as an ordinary leave does, not in a
        // disconnect.
        Assert.Null(r.Victim.Calls.Disconnect);
    }

    [Fact]
    public void A_server_that_no_longer_knows_the_seat_says_so()
    {
        var r = TwoPlayers(victimIsMaster: false);
        using var rig = r.Rig;
        rig.KillServer();
        rig.RunUntil(() => r.Victim.Client.IsReconnecting, 3000, "the victim noticing");
        // Restarted only after the victim has begun to reconnect, so the new server is asked for a
        // seat it has never heard of.
        rig.RestartServer();
        rig.RunUntil(() => r.Victim.Calls.Disconnect != null, 8000, "the victim told");
        // The server's refusal gives a cause of its own, different from the Timeout of a player
        // that got no answer.
        Assert.Equal(DisconnectCause.SeatExpired, r.Victim.Calls.Disconnect);
        Assert.Equal(1, r.Victim.Calls.Count("leftRoom"));
    }

    [Fact]
    public void A_deliberate_disconnect_leaves_at_once()
    {
        var r = TwoPlayers(victimIsMaster: true);
        using var rig = r.Rig;
        int actor = r.Victim.Actor;
        r.Victim.Client.Disconnect();
        double left = rig.RunUntil(() => r.Observer.Calls.Count("left #" + actor) == 1, 2000, "the leave");
        // A deliberate goodbye skips the reconnect window, and the check after this makes sure
        // that the observer was not shown an absence first.
        Assert.True(left < 500, $"left after {left} ms");
        Assert.Equal(0, r.Observer.Calls.Count("away"));
        Assert.True(r.Observer.Client.IsMasterClient);
    }

    [Fact]
    public void A_guessed_token_takes_no_seat_and_the_token_never_reaches_a_log()
    {
        var r = TwoPlayers(victimIsMaster: false, new Cratefall.Rooms.Server.RoomServerOptions { ReconnectWindowMs = 20_000 });
        using var rig = r.Rig;
        var token = r.Victim.Client.SeatTokenForTests;
        // Works on a copy, so the victim's real token stays as it was; a single flipped bit in the
        // last byte makes the nearest possible wrong guess.
        var forged = token.Bytes.ToArray();
        forged[^1] ^= 0x40;
        var thief = rig.NewPlayer().Player;
        thief.Client.ConnectWithToken(thief.Settings, Cratefall.Rooms.Protocol.SeatToken.FromBytes(forged));
        rig.RunUntil(() => thief.Calls.Disconnect != null, 3000, "the forged token refused");
        Assert.Equal(DisconnectCause.SeatExpired, thief.Calls.Disconnect);
        // The failed attempt must not disturb the real holder, who stays connected throughout.
        Assert.Equal(0, r.Observer.Calls.Count("left"));
        Assert.Equal(2, r.Observer.Client.CurrentRoom!.Participants.Count);

        // Neither in hex nor in base64 does the secret show up in what the server wrote.
        string hex = Convert.ToHexString(token.Bytes[8..]);
        // Only the bytes from the ninth on are searched for, so a log line that shows just the
        // first eight does not fail the test.
        string b64 = Convert.ToBase64String(token.Bytes[8..]);
        // With an empty log the next check would pass without proving anything.
        Assert.NotEmpty(rig.Log.Lines);
        // Hex digits may be written in either case, whereas in base64 the case is part of the
        // value, hence the two kinds of comparison.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Text.Contains(hex, StringComparison.OrdinalIgnoreCase) || l.Text.Contains(b64, StringComparison.Ordinal));
    }
}
