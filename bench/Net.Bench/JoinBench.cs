using System.Globalization;
using System.Text;
using Cratefall.Rooms.Server;

namespace Cratefall.Net.Bench;

/// <summary>
/// Join time: from <c>Connect</c> to <c>OnJoinedRoom</c>, the game's quick match, on each network level. Two
/// paths: into an open room (another player already waits in it) and creating one (no room open: the join
/// fails and the client creates a room). Every trial has a matchmaking pool of its own (its own game
/// version), so trials never see each other's rooms.
/// </summary>
internal static class JoinBench
{
    public static string Run(IReadOnlyList<Level> levels, int trials, int concurrency)
    {
        using var server = new RoomServer(BenchServer.Options());
        server.Start(0, "127.0.0.1");
        var table = new StringBuilder();
        table.AppendLine("| network | path | trials | failed | connect p50 ms | connect p95 ms | join p50 ms | join p95 ms | join p99 ms | join max ms | load (1 min) start / end |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        int pool = 0;
        foreach (var level in levels)
        {
            foreach (bool intoOpenRoom in new[] { true, false })
            {
                string loadStart = Machine.LoadAverage();
                var connect = new Samples();
                var join = new Samples();
                int failed = 0;
                var owned = new List<IDisposable>();
                int port = level.Port(server.Port, seed: 1, owned);
                int next = 0;
                var workers = Enumerable.Range(0, concurrency).Select(_ => new Thread(() =>
                {
                    while (Interlocked.Increment(ref next) <= trials)
                    {
                        string version = "bench-" + Interlocked.Increment(ref pool).ToString(CultureInfo.InvariantCulture);
                        if (!Trial(server.Port, port, version, intoOpenRoom, connect, join))
                        {
                            Interlocked.Increment(ref failed);
                        }
                    }
                })).ToList();
                workers.ForEach(w => w.Start());
                workers.ForEach(w => w.Join());
                owned.ForEach(o => o.Dispose());
                table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {level.Name} | {(intoOpenRoom ? "into an open room" : "creating a room")} | {trials} | {failed} | {Samples.F(connect.Percentile(50))} | {Samples.F(connect.Percentile(95))} | {Samples.F(join.Percentile(50))} | {Samples.F(join.Percentile(95))} | {Samples.F(join.Percentile(99))} | {Samples.F(join.Max)} | {loadStart} / {Machine.LoadAverage()} |"));
                Console.Error.WriteLine(table.ToString().Split('\n')[^2]);
            }
        }
        return table.ToString();
    }

    private static bool Trial(int serverPort, int port, string version, bool intoOpenRoom, Samples connect, Samples join)
    {
        BenchClient? host = null;
        try
        {
            if (intoOpenRoom)
            {
                // The waiting player is on a perfect link: only the joiner's network is measured.
                host = new BenchClient(serverPort, version);
                if (!BenchClient.RunFrames(() => host.JoinedAt != 0, 10_000, host))
                {
                    return false;
                }
            }
            using var client = new BenchClient(port, version);
            var all = host != null ? new[] { client, host } : new[] { client };
            bool done = BenchClient.RunFrames(() => client.JoinedAt != 0 || client.DisconnectedAt != 0, 30_000, all);
            if (!done || client.JoinedAt == 0 || client.CreatedRoom == intoOpenRoom)
            {
                Console.Error.WriteLine($"trial failed: done {done}, joined {client.JoinedAt != 0}, created {client.CreatedRoom}, cause {client.Cause} ({client.CauseMessage})");
                return false;
            }
            connect.Add(BenchClient.Ms(client.StartedAt, client.ConnectedAt));
            join.Add(BenchClient.Ms(client.StartedAt, client.JoinedAt));
            return true;
        }
        finally
        {
            host?.Dispose();
        }
    }
}
