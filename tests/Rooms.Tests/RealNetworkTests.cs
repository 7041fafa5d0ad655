/*
 * Plays matches over real UDP and checks what players see under packet loss, during a blackout and
 * when the server dies. The first class puts all players behind one lossy proxy and compares their
 * views of the match. The second puts only the victim behind a proxy that can go dark, while the
 * observer talks to the server directly. The third kills the server under connected players. These
 * tests run in real time, so each wait has a limit in milliseconds and must be given the players
 * that need servicing.
 */
using System.Numerics;
using Cratefall.NetConditions;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Tests.Support;

namespace Cratefall.Rooms.Tests;

/// <summary>Real UDP through the network-conditions proxy: what players on lossy, slow links see of one match.</summary>
public sealed class RealNetworkConsistencyTests : IDisposable
{
    private const string Avatar = "Prefab/Chr/Chr_1";
    private const string Crate = "Prefab/Ob/Ob_Block";
    private readonly ServerFixture _server = new(new RoomServerOptions());
    private readonly List<ConditionsProxy> _proxies = [];
    private readonly List<Player> _players = [];

    public void Dispose()
    {
        // Clients go first, then the proxies between them and the server, then the server itself.
        _players.ForEach(p => p.Dispose());
        _proxies.ForEach(p => p.Dispose());
        _server.Dispose();
    }

    public static TheoryData<int, double> Matches => new() { { 2, 5 }, { 2, 20 }, { 6, 5 }, { 6, 20 } };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Every_participant_sees_the_same_match(int count, double lossPercent)
    {
        var conditions = new LinkConditions { LossPercent = lossPercent }.WithDelayRange(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150));
        // Each case gets its own repeatable seed: 2 players at 5 % give 205, 6 players at 20 %
        // give 620.
        var proxy = ConditionsProxy.ForLoopback(_server.Port, conditions, seed: count * 100 + (int)lossPercent);
        _proxies.Add(proxy);
        for (int i = 0; i < count; i++)
        {
            var p = new Player(proxy.Port, timeoutMs: 5000);
            _players.Add(p);
            p.Connect();
        }
        var all = _players.ToArray();
        // Joining works only from the lobby, so nobody asks for a room before the slowest player
        // has arrived.
        Pump.Until(() => all.All(p => p.Client.InLobby), 20_000, all);
        string room = $"C{count}{lossPercent}";
        foreach (var p in all)
        {
            Assert.True(p.Client.JoinOrCreateRoom(room, new RoomOptions { IsVisible = false }));
            // The first creates the room; the others join it.
            if (p == all[0])
            {
                Pump.Until(() => p.Client.InRoom, 20_000, all);
            }
        }
        Pump.Until(() => all.All(p => p.Client.InRoom && p.Client.CurrentRoom!.Participants.Count == count), 20_000, all);

        // A match's traffic: slots, avatars, the master's crates, a counter and a stream of calls from everyone.
        const int calls = 20;
        // Single also checks that exactly one player believes itself to be the master.
        var master = all.Single(p => p.Client.IsMasterClient);
        for (int k = 0; k < all.Length; k++)
        {
            all[k].Client.SetProperties(new Dictionary<string, int> { ["i"] = k, ["l"] = k + 10 });
            all[k].Client.Spawn(Avatar, Vector3.Zero, Quaternion.Identity, Vector3.One);
        }
        Pump.Until(() => all.All(p => p.Client.Objects.Count == count), 20_000, all);
        // Must come before the crates are spawned: at this point each player has exactly one
        // object of its own, which is what Single needs.
        var avatars = all.ToDictionary(p => p, p => p.Client.Objects.Values.Single(o => o.IsMine).FirstViewId);
        for (int step = 0; step < calls; step++)
        {
            foreach (var p in all)
            {
                p.Client.SendRpc(avatars[p], "Set_Text", step);
                p.Client.SetProperties(new Dictionary<string, int> { ["s"] = step });
                p.Client.SendViewState(avatars[p], [(byte)step, (byte)p.Actor]);
            }
            // Steps 0, 4, 8, 12 and 16 spawn a crate, which makes five.
            if (step % 4 == 0)
            {
                master.Client.SpawnRoomObject(Crate, new Vector3(step, 9, 0), Quaternion.Identity, Vector3.One);
            }
            Pump.For(50, all);
        }
        // Rounds up, to match the loop above: (20 + 3) / 4 = 5.
        int crates = (calls + 3) / 4;
        // Callers do not receive their own calls, so with six players each one expects 20 x 5 =
        // 100, and 6 avatars + 5 crates = 11 objects. A property "s" of 19 shows that the last
        // update has arrived; a missing one counts as 0.
        Pump.Until(() => all.All(p => p.Calls.Rpcs.Count == calls * (count - 1) && p.Client.Objects.Count == count + crates
            && p.Client.CurrentRoom!.Participants.All(x => x.Properties.GetValueOrDefault("s") == calls - 1)), 30_000, all);

        foreach (var p in all)
        {
            var room2 = p.Client.CurrentRoom!;
            // Both sides are sorted, so players may list the participants in different orders.
            Assert.Equal(all.Select(x => x.Actor).Order(), room2.Participants.Select(x => x.ActorNumber).Order());
            Assert.Equal(master.Actor, room2.MasterActorNumber);
            Assert.Equal(master.Client.Objects.Keys.Order(), p.Client.Objects.Keys.Order());
            foreach (var other in all)
            {
                var seen = room2.Find(other.Actor)!;
                // Compares the owner's own properties with the copy this player holds; sorting by
                // key keeps dictionary order out of it.
                Assert.Equal(other.Client.LocalParticipant!.Properties.OrderBy(kv => kv.Key), seen.Properties.OrderBy(kv => kv.Key));
                if (other != p)
                {
                    // Every call, once, in the order it was sent.
                    Assert.Equal(Enumerable.Range(0, calls), p.Calls.Rpcs.Where(r => r.Sender == other.Actor).Select(r => (int)r.Args[0]!));
                }
            }
            Assert.All(room2.Participants, x => Assert.False(x.IsAway));
            // Loss alone must not look like a lost connection: nobody may have gone through a
            // reconnect.
            Assert.Equal(0, p.Calls.Count("reconnecting"));
        }
        // The loss was real: the transport had to resend to get all of it through.
        var counters = proxy.Counters.Total;
        // Asks for half the configured rate: at 20 % loss, 1000 received datagrams call for at
        // least 100 lost.
        Assert.True(counters.Lost >= counters.Received * lossPercent / 200, $"too little was lost to prove anything: {counters}");
    }
}

/// <summary>A player's network goes dark for a while, through the proxy over real UDP.</summary>
public sealed class RealNetworkBlackoutTests : IDisposable
{
    private const string Avatar = "Prefab/Chr/Chr_1";
    private const string Crate = "Prefab/Ob/Ob_Block";
    private readonly ServerFixture _server = new(new RoomServerOptions());
    /// <summary>
    /// Disposed in the order added: the link, the victim, the observer. The server follows last.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        _owned.ForEach(d => d.Dispose());
        _server.Dispose();
    }

    /// <summary>
    /// Builds the common starting point: two players in a hidden room, the victim with two
    /// properties and an avatar, and one crate spawned by the master. It returns only once both
    /// sides see all of it, so a blackout started afterwards cannot swallow any of the setup.
    /// </summary>
    private (Player Victim, ConditionsProxy Link, Player Observer, int Avatar, int Crate) Room(bool victimIsMaster, string name)
    {
        var link = ConditionsProxy.ForLoopback(_server.Port,
            new LinkConditions().WithDelayRange(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150)), seed: 7);
        _owned.Add(link);
        // Only the victim's traffic runs through the link, so a blackout leaves the observer's
        // connection untouched.
        var victim = new Player(link.Port, timeoutMs: 5000);
        var observer = new Player(_server.Port, timeoutMs: 5000);
        _owned.Add(victim);
        _owned.Add(observer);
        victim.Connect();
        observer.Connect();
        Pump.Until(() => victim.Client.InLobby && observer.Client.InLobby, 10_000, victim, observer);
        // Whoever enters first creates the room and becomes its master, so the order of joining
        // decides who holds the role.
        var (first, second) = victimIsMaster ? (victim, observer) : (observer, victim);
        first.Client.JoinOrCreateRoom(name, new RoomOptions { IsVisible = false });
        Pump.Until(() => first.Client.InRoom, 10_000, victim, observer);
        second.Client.JoinOrCreateRoom(name, new RoomOptions { IsVisible = false });
        Pump.Until(() => second.Client.InRoom && first.Client.CurrentRoom!.Participants.Count == 2, 10_000, victim, observer);
        victim.Client.SetProperties(new Dictionary<string, int> { ["i"] = 4, ["s"] = 11 });
        victim.Client.Spawn(Avatar, Vector3.Zero, Quaternion.Identity, Vector3.One);
        first.Client.SpawnRoomObject(Crate, new Vector3(1, 9, 0), Quaternion.Identity, Vector3.One);
        Pump.Until(() => observer.Client.Objects.Count == 2 && victim.Client.Objects.Count == 2
            && observer.Client.CurrentRoom!.Find(victim.Actor)!.Properties.Count == 2, 10_000, victim, observer);
        // The avatar is looked up as the victim's own object that is not a room object, because a
        // victim who is master may count the crate as its own too.
        return (victim, link, observer,
            victim.Client.Objects.Values.Single(o => o.IsMine && !o.IsRoomObject).FirstViewId,
            observer.Client.Objects.Values.Single(o => o.IsRoomObject).FirstViewId);
    }

    /// <summary>
    /// Seconds of darkness, each with the victim as ordinary player and as master.
    /// </summary>
    public static TheoryData<int, bool> Blackouts => new()
    {
        { 3, false }, { 3, true }, { 8, false }, { 8, true }, { 15, false }, { 15, true },
    };

    [Theory]
    [MemberData(nameof(Blackouts))]
    public void Back_in_the_same_seat_with_the_same_avatar_and_time_after_a_blackout(int seconds, bool victimIsMaster)
    {
        // The room name differs for each case, for example "B3m" or "B15o".
        var (victim, link, observer, avatar, crate) = Room(victimIsMaster, $"B{seconds}{(victimIsMaster ? 'm' : 'o')}");
        int actor = victim.Actor;
        link.Blackout(TimeSpan.FromSeconds(seconds));
        // The observer sees the victim away, never gone; the master role moves at once if the victim held it.
        Pump.Until(() => observer.Calls.Count("away #" + actor) == 1 && observer.Client.IsMasterClient, 4000, victim, observer);
        // The crate goes on: the observer now drives it.
        Assert.True(observer.Client.SendViewState(crate, [9]));
        Pump.Until(() => victim.Client.IsReconnecting, 4000, victim, observer);
        // Both are sent while the victim is cut off. The wait after the blackout demands that they
        // reach the observer, so the client has to hold on to them until it is back.
        victim.Client.SetProperties(new Dictionary<string, int> { ["s"] = 12 });
        victim.Client.SendRpc(avatar, "Set_Text", 1);

        // Waits out the rest of the darkness with a second to spare: 3 seconds give a limit of
        // 4000 ms. Both players must be serviced meanwhile, or the observer would fall silent as
        // well.
        Pump.Until(() => !link.IsBlackedOut(), seconds * 1000 + 1000, victim, observer);
        // The victim must also have learned who is master now, since the role may have moved while
        // it could hear nothing.
        Pump.Until(() => victim.Calls.Count("reconnected") == 1 && observer.Calls.Count("back #" + actor) == 1
            && observer.Calls.Rpcs.Count == 1 && observer.Client.CurrentRoom!.Find(actor)!.Properties["s"] == 12
            && victim.Client.CurrentRoom!.MasterActorNumber == observer.Actor, 10_000, victim, observer);

        Assert.Equal(0, observer.Calls.Count("left"));
        Assert.Null(victim.Calls.Disconnect);
        // The same actor number shows that the old seat was resumed, not a new one taken.
        Assert.Equal(actor, victim.Actor);
        Assert.Equal(4, observer.Client.CurrentRoom!.Find(actor)!.Properties["i"]);
        Assert.True(victim.Client.FindObjectByView(avatar)!.IsMine);
        Assert.NotNull(observer.Client.FindObjectByView(avatar));
        Assert.NotNull(victim.Client.FindObjectByView(crate));
        Assert.True(observer.Client.IsMasterClient);
        Assert.False(victim.Client.IsMasterClient);
    }

    [Fact]
    public void A_thirty_second_blackout_is_a_leave()
    {
        var (victim, link, observer, avatar, _) = Room(victimIsMaster: false, "B30");
        int actor = victim.Actor;
        link.Blackout(TimeSpan.FromSeconds(30));
        // The limit is below the 30 seconds of darkness, so both ends reach their verdict without
        // hearing from each other: the server gives up the seat, and the victim times out by
        // itself.
        Pump.Until(() => observer.Calls.Count("left #" + actor) == 1 && victim.Calls.Disconnect != null, 26_000, victim, observer);
        Assert.Contains("destroyed " + Avatar, observer.Calls.Events);
        Assert.Null(observer.Client.FindObjectByView(avatar));
        Assert.Equal(DisconnectCause.Timeout, victim.Calls.Disconnect);
        // Losing the connection for good must also be reported as leaving the room, and just once.
        Assert.Equal(1, victim.Calls.Count("leftRoom"));
    }
}

/// <summary>The room server's process dies: every game learns why at once.</summary>
public sealed class RealNetworkServerLossTests
{
    [Fact]
    public void A_killed_server_is_noticed_within_two_seconds_with_its_cause()
    {
        using var server = new ServerFixture(new RoomServerOptions());
        var players = Enumerable.Range(0, 3).Select(_ => server.Connected()).ToArray();
        // All three are passed along each time, so those already in the room are serviced while
        // the next one joins.
        Match.Friend(players[0], "K9", players);
        Match.Friend(players[1], "K9", players);
        Match.Friend(players[2], "K9", players);
        server.Server.Kill();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Everybody must have a cause within 2000 ms, far less than the blackouts that a seat
        // survives above.
        Pump.Until(() => players.All(p => p.Calls.Disconnect != null), 2000, players);
        // The cause differs from the Timeout of a player whose own link went dark, so a game can
        // tell the two apart.
        Assert.All(players, p => Assert.Equal(DisconnectCause.ServerUnreachable, p.Calls.Disconnect));
        Assert.All(players, p => Assert.Equal(1, p.Calls.Count("leftRoom")));
    }
}
