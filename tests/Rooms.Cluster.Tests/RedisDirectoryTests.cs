/*
 * Covers what takes more than one Redis connection or a dying node to show, plus the parsing of
 * Redis addresses. Two directories opened on the same key prefix stand for two server nodes, and
 * members joined to them compete for names or outlive each other. The RedisFact tests are skipped
 * where no Redis can be had outside CI, while the address theories run without a server.
 */
using Cratefall.Rooms.Cluster.Tests.Support;
using Cratefall.Rooms.Server.Directory;

namespace Cratefall.Rooms.Cluster.Tests;

/// <summary>The Redis directory across processes: separate connections, heartbeats that stop.</summary>
public sealed class RedisDirectoryTests
{
    [RedisFact]
    public void Two_nodes_racing_for_the_same_codes_create_each_room_once()
    {
        // The shared prefix is what lets the two directories see each other's keys; a new one per
        // test keeps other tests' names out.
        string prefix = RedisServer.NewPrefix();
        using var d1 = Directories.Redis(prefix: prefix);
        using var d2 = Directories.Redis(prefix: prefix);
        using var a = d1.Join("10.0.0.1", 7001);
        using var b = d2.Join("10.0.0.2", 7002);
        Directories.Settle("redis");

        const int Codes = 200;
        for (int i = 0; i < Codes; i++)
        {
            // Both requests are in flight at once on two connections.
            a.ClaimName(i, "1.0", $"C{i:0000}", NameClaim.JoinOrCreate);
            b.ClaimName(i, "1.0", $"C{i:0000}", NameClaim.JoinOrCreate);
        }
        // Answers are taken in whatever order they arrive, since asking Next for one number would
        // discard the others. ToDictionary throws if a request is answered twice.
        var fromA = Enumerable.Range(0, Codes).Select(_ => Directories.Next<NameClaimed>(a)).ToDictionary(c => c.Request);
        var fromB = Enumerable.Range(0, Codes).Select(_ => Directories.Next<NameClaimed>(b)).ToDictionary(c => c.Request);
        for (long i = 0; i < Codes; i++)
        {
            Assert.Equal(1, new[] { fromA[i], fromB[i] }.Count(c => c.Result == NameClaimResult.Created));
            Assert.Equal(fromA[i].Owner, fromB[i].Owner);
        }
        // Node a must win at least 1 and at most 199 of the 200 codes. If one side won them all,
        // the requests would not have overlapped and the test would prove nothing about racing.
        Assert.InRange(fromA.Values.Count(c => c.Result == NameClaimResult.Created), 1, Codes - 1);
    }

    [RedisFact]
    public void A_node_whose_heartbeat_stops_drops_out_and_frees_its_codes()
    {
        string prefix = RedisServer.NewPrefix();
        // With a lifetime of 600 ms the heartbeat runs every 200 ms, so a stopped node expires
        // well within the 5 s limit below. There is no using, as this directory is abandoned
        // partway.
        var dead = Directories.Redis(prefix: prefix, ttlMs: 600);
        using var alive = Directories.Redis(prefix: prefix, ttlMs: 600);
        var doomed = dead.Join("10.0.0.1", 7001);
        using var survivor = alive.Join("10.0.0.2", 7002);
        // The high load keeps the survivor from being chosen as owner of the room that doomed
        // creates.
        survivor.SetLoad(100);
        doomed.SetOpenRooms("1.0", 2);
        Directories.Settle("redis");
        doomed.ClaimName(1, "1.0", "D1234", NameClaim.Create);
        Assert.Equal(doomed.Id, Directories.Next<NameClaimed>(doomed, 1).Owner!.Id);
        survivor.FindOpenRooms(2, "1.0");
        Assert.Equal([doomed.Id], Directories.Next<OpenRoomsFound>(survivor, 2).Members.Select(m => m.Id));

        // Killed: no leave, the heartbeat just stops.
        dead.Abandon();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        NameClaimed found;
        long r = 10;
        // Expiry has no event to wait for, so the name is polled. Join leaves it unregistered, and
        // each try has a new request number so that its answer is its own.
        do
        {
            Assert.True(sw.ElapsedMilliseconds < 5000, "the dead node's code still pointed at it after 5 s");
            Thread.Sleep(50);
            survivor.ClaimName(++r, "1.0", "D1234", NameClaim.Join);
            found = Directories.Next<NameClaimed>(survivor, r);
        }
        while (found.Result != NameClaimResult.NotFound);

        // No further wait is allowed: once the name is gone, the dead node's open rooms must be
        // gone too.
        survivor.FindOpenRooms(++r, "1.0");
        Assert.Empty(Directories.Next<OpenRoomsFound>(survivor, r).Members);
        // The survivor becomes owner despite its load of 100, which shows the dead node is no
        // longer a candidate for new rooms.
        survivor.ClaimName(++r, "1.0", "D1234", NameClaim.JoinOrCreate);
        var again = Directories.Next<NameClaimed>(survivor, r);
        Assert.Equal((NameClaimResult.Created, survivor.Id), (again.Result, again.Owner!.Id));
        survivor.AskSeat(++r, doomed.Id, new SeatRequest(SeatKind.Random, "1.0", null, 6, true, true, "192.0.2.7"));
        Assert.False(Directories.Next<SeatAnswered>(survivor, r).Answer.Reserved);
    }

    [RedisFact]
    public void Every_request_is_one_redis_operation()
    {
        using var d = Directories.Redis();
        using var a = d.Join("10.0.0.1", 7001);
        Directories.Settle("redis");
        // Only the difference is compared, so whatever was counted while joining does not matter.
        // Both answers are awaited before the counter is read again.
        long before = d.Operations;
        a.ClaimName(1, "1.0", "O1234", NameClaim.JoinOrCreate);
        Directories.Next<NameClaimed>(a, 1);
        a.FindOpenRooms(2, "1.0");
        Directories.Next<OpenRoomsFound>(a, 2);
        // Heartbeats and announcements are counted apart.
        Assert.Equal(2, d.Operations - before);
        Assert.True(d.UpkeepOperations > 0);
    }

    /// <summary>
    /// A missing port becomes 6379 and the path becomes the default database. The password goes
    /// into the configuration string but is left out of the display form.
    /// </summary>
    [Theory]
    [InlineData("redis://127.0.0.1:6390", "127.0.0.1:6390", "redis://127.0.0.1:6390")]
    [InlineData("redis://cache.internal", "cache.internal:6379", "redis://cache.internal:6379")]
    [InlineData("redis://:s3cret@10.1.2.3:7000/2", "10.1.2.3:7000,defaultDatabase=2,password=s3cret", "redis://10.1.2.3:7000/2")]
    public void Cluster_addresses_parse_and_never_show_the_password(string text, string configuration, string display)
    {
        Assert.True(RedisUrl.TryParse(text, out var url, out _));
        Assert.Equal((configuration, display), (url!.Configuration, url.Display));
    }

    /// <summary>
    /// In turn: no scheme, a scheme other than redis, and a database that is not a number.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:6379")]
    [InlineData("http://127.0.0.1:6379")]
    [InlineData("redis://127.0.0.1:6379/x")]
    public void Other_addresses_are_refused_with_a_reason(string text)
    {
        Assert.False(RedisUrl.TryParse(text, out _, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
