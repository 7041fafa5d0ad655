using Cratefall.Rooms.Server.Directory;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Cluster.Tests.Support;

/// <summary>
/// The two directories the behaviour tests run against: the in-process one and the Redis one (on a key prefix of
/// its own). The Redis cases are there when a Redis can be had, and always on CI, where a missing one fails them.
/// </summary>
internal static class Directories
{
    public static TheoryData<string> Kinds
    {
        get
        {
            var kinds = new TheoryData<string> { "local" };
            if (RedisServer.RequiredByCi || RedisServer.Unavailable == null)
            {
                kinds.Add("redis");
            }
            return kinds;
        }
    }

    public static IRoomDirectory Create(string kind, int slack = DirectoryChoice.DefaultPreferOwnSlack, string? prefix = null, ILogger? log = null) =>
        kind == "local" ? new LocalRoomDirectory(slack) : Redis(slack, prefix ?? RedisServer.NewPrefix(), log);

    public static RedisRoomDirectory Redis(int slack = DirectoryChoice.DefaultPreferOwnSlack, string? prefix = null, ILogger? log = null, int ttlMs = 3000) =>
        RedisRoomDirectory.ConnectAsync(new RedisDirectorySettings
        {
            Configuration = RedisServer.Endpoint,
            KeyPrefix = prefix ?? RedisServer.NewPrefix(),
            PreferOwnSlack = slack,
            MemberTtlMs = ttlMs,
            HeartbeatIntervalMs = Math.Max(100, ttlMs / 3),
        }, log).GetAwaiter().GetResult();

    /// <summary>Waits for the next event of a member (the directory answers on other threads).</summary>
    public static T Next<T>(IDirectoryMember m, long request = -1, int timeoutMs = 5000) where T : DirectoryEvent
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            while (m.TryTake(out var e))
            {
                if (e is T t && (request < 0 || t.Request == request))
                {
                    return t;
                }
            }
            Thread.Sleep(2);
        }
        throw new TimeoutException($"no {typeof(T).Name} for request {request} within {timeoutMs} ms");
    }

    /// <summary>Until the member's announcements (load, open rooms) are visible to others.</summary>
    public static void Settle(string kind)
    {
        if (kind == "redis")
        {
            Thread.Sleep(150);
        }
    }
}
