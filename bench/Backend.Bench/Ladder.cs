namespace Cratefall.Backend.Bench;

/// <summary>
/// The server's operations at rising client counts, each client its own player on its own
/// connection. Each level's merges run three times, each followed by the raw SQLite loop on the same
/// count of documents, so each ratio is taken from stages that ran back to back and a burst of load
/// from elsewhere on the machine weighs on one of three pairs.
/// </summary>
internal static class Ladder
{
    public const int AnalyticsBatch = 5;

    public const int MergeRepeats = 3;

    public static async Task<List<LadderRow>> RunAsync(ServerProcess process, IReadOnlyList<int> levels, RawSqlite? raw, int scale)
    {
        var server = process.Address;
        async Task<Measurement> Cpu(Func<Task<Measurement>> stage)
        {
            var before = process.ProcessorTime;
            var measured = await stage();
            return measured with { ServerCpu = process.ProcessorTime - before };
        }

        var rows = new List<LadderRow>();
        foreach (var clients in levels)
        {
            var users = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => BenchUser.CreateAsync(server)));
            try
            {
                rows.Add(new(clients, await Cpu(() => SignInsAsync(server, clients, 100 / scale))));
                for (var repeat = 0; repeat < MergeRepeats; repeat++)
                {
                    rows.Add(new(clients, await Cpu(() => Workload.RunAsync("merge", clients, 200 / scale, (w, i) => users[w].MergeAsync($"{{\"Exp\":{i},\"{i % 70}\":true}}")))));
                    if (raw is not null)
                    {
                        rows.Add(new(clients, raw.Run("raw SQLite upsert", Math.Max(20_000, clients * 200) / scale, clients)));
                    }
                }

                rows.Add(new(clients, await Cpu(() => Workload.RunAsync("increment", clients, 200 / scale, (w, _) => users[w].IncrementAsync("Exp", 1)))));
                rows.Add(new(clients, await Cpu(() => Workload.RunAsync("read", clients, 500 / scale, (w, _) => users[w].ReadAsync()))));
                rows.Add(new(clients, await Cpu(() => Workload.RunAsync($"analytics ({AnalyticsBatch} events)", clients, 100 / scale, (w, _) => users[w].AnalyticsAsync(AnalyticsBatch)))));
            }
            finally
            {
                foreach (var user in users)
                {
                    user.Dispose();
                }
            }
        }

        return rows;
    }

    /// <summary>Warms the server's paths (JIT, connections, page cache) before anything is measured.</summary>
    public static async Task WarmUpAsync(Uri server, int clients)
    {
        await SignInsAsync(server, clients, 10);
        var users = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => BenchUser.CreateAsync(server)));
        await Workload.RunAsync("warm-up", clients, 100, (w, i) => users[w].MergeAsync($"{{\"Exp\":{i},\"{i % 70}\":true}}"));
        await Workload.RunAsync("warm-up", clients, 100, (w, _) => users[w].IncrementAsync("Exp", 1));
        await Workload.RunAsync("warm-up", clients, 100, (w, _) => users[w].ReadAsync());
        await Workload.RunAsync("warm-up", clients, 20, (w, _) => users[w].AnalyticsAsync(AnalyticsBatch));
        foreach (var user in users)
        {
            user.Dispose();
        }
    }

    public static async Task<Measurement> SignInsAsync(Uri server, int clients, int perClient)
    {
        var https = Enumerable.Range(0, clients).Select(_ => BenchUser.NewHttp(server)).ToArray();
        try
        {
            return await Workload.RunAsync("sign-in", clients, perClient, (w, _) => BenchUser.SignUpAsync(https[w]));
        }
        finally
        {
            foreach (var http in https)
            {
                http.Dispose();
            }
        }
    }
}

/// <summary>One measured stage at one client count.</summary>
internal sealed record LadderRow(int Clients, Measurement Measurement);
