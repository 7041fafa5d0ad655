/*
 * Compares one server build over three storage set-ups and returns a Markdown report with
 * throughput, latency and processor time. RunAsync creates two temporary databases, starts the
 * nodes, warms them, and then measures by round, client level, operation and variant. MeasureAsync
 * runs a single workload and brackets it with processor time readings, and Report reduces the
 * collected lists to medians. Variants are addressed by position throughout, so the order in which
 * they are added must match the users lists and the report's columns. The finally block stops the
 * nodes before it drops the databases.
 */
using System.Globalization;
using System.Text;
using Npgsql;

namespace Cratefall.Backend.Bench;

/// <summary>
/// The server executable on SQLite, on PostgreSQL as one node, and on PostgreSQL as two nodes that
/// share one database (clients spread over both), in rounds that turn the order of the three so a
/// busy machine weighs on each alike.
/// </summary>
internal static class StoreComparison
{
    private static readonly int[] Levels = [32, 128];
    /// <summary>
    /// These names select the workload in MeasureAsync, key the results and label the rows, in this
    /// order. MeasureAsync names all but the last, which is its default arm, so a new name without
    /// an arm of its own would be measured as a push poll.
    /// </summary>
    private static readonly string[] Operations = ["sign-in", "merge", "increment", "read", "analytics", "push poll"];

    public static async Task<string> RunAsync(string dll, string adminConnectionString, string temp, bool quick)
    {
        // A quick run divides the per-client counts by 10, so 100 merges become 10 and 50
        // analytics batches become 5, and it does one round instead of three.
        var scale = quick ? 10 : 1;
        var rounds = quick ? 1 : 3;
        var loadBefore = LoadAverage.Read();
        string[] limits = ["--create", "--sign-in-limit", ServerProcess.Unlimited, "--write-limit", ServerProcess.Unlimited];
        // Declared outside the try because the finally block works from both lists.
        var databases = new List<string>();
        var variants = new List<Variant>();
        try
        {
            var one = await CreateDatabaseAsync(adminConnectionString, databases);
            var two = await CreateDatabaseAsync(adminConnectionString, databases);
            variants.Add(new Variant("SQLite", null, [await ServerProcess.StartAsync(dll, Path.Combine(temp, "sqlite"), limits)]));
            variants.Add(new Variant("PostgreSQL, 1 node", one.Name, [await ServerProcess.StartAsync(dll, ["--database", one.ConnectionString, .. limits])]));
            // StartAsync returns only once the node answers its health check, so the second node
            // joins the shared database after the first is up.
            var first = await ServerProcess.StartAsync(dll, ["--database", two.ConnectionString, .. limits]);
            variants.Add(new Variant("PostgreSQL, 2 nodes", two.Name, [first, await ServerProcess.StartAsync(dll, ["--database", two.ConnectionString, .. limits])]));
            foreach (var variant in variants)
            {
                foreach (var node in variant.Nodes)
                {
                    await Ladder.WarmUpAsync(node.Address, 32);
                }
            }

            var results = new Dictionary<(string Variant, int Clients, string Operation), List<Measurement>>();
            for (var round = 0; round < rounds; round++)
            {
                foreach (var clients in Levels)
                {
                    // Holds one array per variant at the variant's own index, so users[i] must go
                    // with variants[i]. The players are made anew for each level and round, which
                    // starts the variants from equal documents.
                    var users = new List<BenchUser[]>();
                    foreach (var variant in variants)
                    {
                        // With two nodes the even clients go to the first and the odd ones to the
                        // second; with one node the remainder is 0 for all.
                        var made = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => BenchUser.CreateAsync(variant.Nodes[c % variant.Nodes.Count].Address)));
                        await Task.WhenAll(made.Select(u => u.RegisterDeviceAsync()));
                        users.Add(made);
                    }

                    foreach (var operation in Operations)
                    {
                        for (var k = 0; k < variants.Count; k++)
                        {
                            // The starting variant moves by one per round: 0 1 2, then 1 2 0, then
                            // 2 0 1. Over three rounds each variant therefore takes each position
                            // once.
                            var i = (k + round) % variants.Count;
                            var measured = await MeasureAsync(variants[i], operation, users[i], scale);
                            var key = (variants[i].Name, clients, operation);
                            if (!results.TryGetValue(key, out var list))
                            {
                                results[key] = list = [];
                            }

                            // One entry per round, in round order, which is what lets Ratio pair
                            // two lists by index.
                            list.Add(measured);
                        }
                    }

                    foreach (var user in users.SelectMany(u => u))
                    {
                        user.Dispose();
                    }
                }
            }

            return Report(results, variants, rounds, loadBefore, LoadAverage.Read(), await SettingsAsync(adminConnectionString));
        }
        finally
        {
            // The nodes are clients of the databases, so they end before the drops.
            foreach (var node in variants.SelectMany(v => v.Nodes))
            {
                node.Dispose();
            }

            // Closes the idle connections this process keeps pooled, so that they do not linger as
            // sessions on the server.
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(adminConnectionString);
            await admin.OpenAsync();
            foreach (var name in databases)
            {
                // PostgreSQL refuses to drop a database that has sessions, and FORCE ends any that
                // remain. An identifier cannot be a query parameter, so the name is put in the
                // text; it comes from CreateDatabaseAsync, which builds it from a fixed prefix and
                // hex digits.
                await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
                await drop.ExecuteNonQueryAsync();
            }
        }
    }

    /// <summary>The server's version and the settings that decide what a commit costs, as the report names them.</summary>
    private static async Task<string> SettingsAsync(string adminConnectionString)
    {
        await using var admin = new NpgsqlConnection(adminConnectionString);
        await admin.OpenAsync();
        await using var show = new NpgsqlCommand("SELECT current_setting('server_version'), current_setting('fsync'), current_setting('synchronous_commit'), current_setting('shared_buffers')", admin);
        await using var reader = await show.ExecuteReaderAsync();
        await reader.ReadAsync();
        return $"{reader.GetString(0)} (fsync={reader.GetString(1)}, synchronous_commit={reader.GetString(2)}, shared_buffers={reader.GetString(3)})";
    }

    private static async Task<(string Name, string ConnectionString)> CreateDatabaseAsync(string adminConnectionString, List<string> made)
    {
        // The name must stay in lower case: PostgreSQL folds an unquoted identifier to lower case
        // when creating it, while the connection string below is matched as written.
        var name = "cratefall_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(adminConnectionString))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }

        // Recorded only after the creation succeeded, so the clean-up list holds names that were
        // really made.
        made.Add(name);
        return (name, new NpgsqlConnectionStringBuilder(adminConnectionString) { Database = name }.ConnectionString);
    }

    private static async Task<Measurement> MeasureAsync(Variant variant, string operation, BenchUser[] users, int scale)
    {
        var clients = users.Length;
        var before = variant.ProcessorTime;
        // The SQLite variant has no database process to read, so its DatabaseCpu stays null and
        // the report must not ask for it.
        var database = variant.Database is null ? TimeSpan.Zero : PostgresCpu.Read(variant.Database);
        // The counts are per client, so 32 clients at full scale do 3,200 merges. A merge sets Exp
        // and one of 70 numbered flags, so the document gains no new keys after the first 70.
        var measured = operation switch
        {
            "sign-in" => await SignInsAsync(variant, clients, 100 / scale),
            "merge" => await Workload.RunAsync(operation, clients, 100 / scale, (w, i) => users[w].MergeAsync($"{{\"Exp\":{i},\"{i % 70}\":true}}")),
            "increment" => await Workload.RunAsync(operation, clients, 100 / scale, (w, _) => users[w].IncrementAsync("Exp", 1)),
            "read" => await Workload.RunAsync(operation, clients, 300 / scale, (w, _) => users[w].ReadAsync()),
            "analytics" => await Workload.RunAsync(operation, clients, 50 / scale, (w, _) => users[w].AnalyticsAsync(Ladder.AnalyticsBatch)),
            _ => await Workload.RunAsync(operation, clients, 300 / scale, (w, _) => users[w].PollPushAsync()),
        };
        return measured with
        {
            ServerCpu = variant.ProcessorTime - before,
            DatabaseCpu = variant.Database is null ? null : PostgresCpu.Read(variant.Database) - database,
        };
    }

    private static async Task<Measurement> SignInsAsync(Variant variant, int clients, int perClient)
    {
        // Sign-ups need clients that carry no player, so the prepared users are not used here. The
        // clients are built before Workload starts its clock and spread over the nodes by the same
        // remainder as the players.
        var https = Enumerable.Range(0, clients).Select(c => BenchUser.NewHttp(variant.Nodes[c % variant.Nodes.Count].Address)).ToArray();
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

    private static string Report(Dictionary<(string Variant, int Clients, string Operation), List<Measurement>> results, List<Variant> variants, int rounds, string loadBefore, string loadAfter, string settings)
    {
        static double Median(IEnumerable<double> values)
        {
            // Three rounds give the middle value and a quick run its only one; the average of two
            // serves even counts. An empty sequence would fail on the index.
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        }

        // Each of the three figures has its own median, so the numbers in one cell can come from
        // different rounds.
        string Cell(string variant, int clients, string operation)
        {
            var list = results[(variant, clients, operation)];
            return string.Create(CultureInfo.InvariantCulture, $"{Median(list.Select(m => m.PerSecond)):F0} | {Median(list.Select(m => m.P50Ms)):F2} | {Median(list.Select(m => m.P99Ms)):F2}");
        }

        // Divides within each round first. Rates of 40, 90, 60 over 100, 100, 50 give 0.4, 0.9,
        // 1.2 and a median of 0.9, where dividing the medians would give 0.6.
        double Ratio(string over, string under, int clients, string operation) =>
            Median(results[(over, clients, operation)].Zip(results[(under, clients, operation)], (a, b) => a.PerSecond / b.PerSecond));

        var text = new StringBuilder();
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"## PostgreSQL against SQLite, and one node against two ({rounds} rounds, medians)");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"The server executable as child processes: on SQLite (WAL, synchronous=NORMAL); on PostgreSQL {settings} on this machine as one node; and as two nodes on one database, the clients spread over both. Each client is a player with its own connection and document; analytics are batches of {Ladder.AnalyticsBatch} events, a push poll is one that answers at once (the store work of every poll: its device and its messages); each operation runs on the three back to back, in an order that turns every round. Ratios are taken within each round. Load average (1, 5, 15 min) at the start {loadBefore}, at the end {loadAfter}.");
        text.AppendLine();
        text.AppendLine("| clients | operation | SQLite ops/s | p50 ms | p99 ms | PostgreSQL 1 node ops/s | p50 ms | p99 ms | 2 nodes ops/s | p50 ms | p99 ms | PostgreSQL / SQLite | 2 nodes / 1 node |");
        text.AppendLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var clients in Levels)
        {
            foreach (var operation in Operations)
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"| {clients} | {operation} | {Cell(variants[0].Name, clients, operation)} | {Cell(variants[1].Name, clients, operation)} | {Cell(variants[2].Name, clients, operation)} | {Ratio(variants[1].Name, variants[0].Name, clients, operation):F2} | {Ratio(variants[2].Name, variants[1].Name, clients, operation):F2} |");
            }
        }

        text.AppendLine();
        text.AppendLine("Processor time per operation (medians over the rounds; backend = all of the variant's server processes, database = the PostgreSQL processes serving its database):");
        text.AppendLine();
        text.AppendLine("| clients | operation | SQLite backend µs | PostgreSQL 1 node: backend µs | database µs | 2 nodes: backend µs | database µs |");
        text.AppendLine("|---:|---|---:|---:|---:|---:|---:|");
        foreach (var clients in Levels)
        {
            foreach (var operation in Operations)
            {
                // The picked time must not be null, so DatabaseCpu is asked for only with variants
                // 1 and 2. For example, 0.64 s over 3,200 operations is 200 µs.
                string Micro(string variant, Func<Measurement, TimeSpan?> pick) =>
                    Median(results[(variant, clients, operation)].Select(m => pick(m)!.Value.TotalMicroseconds / m.Operations)).ToString("F0", CultureInfo.InvariantCulture);
                text.AppendLine(CultureInfo.InvariantCulture, $"| {clients} | {operation} | {Micro(variants[0].Name, m => m.ServerCpu)} | {Micro(variants[1].Name, m => m.ServerCpu)} | {Micro(variants[1].Name, m => m.DatabaseCpu)} | {Micro(variants[2].Name, m => m.ServerCpu)} | {Micro(variants[2].Name, m => m.DatabaseCpu)} |");
            }
        }

        return text.ToString();
    }

    private sealed record Variant(string Name, string? Database, List<ServerProcess> Nodes)
    {
        /// <summary>
        /// Adds up the nodes' running totals with a fresh reading on each access, so callers must
        /// take a difference.
        /// </summary>
        public TimeSpan ProcessorTime => Nodes.Aggregate(TimeSpan.Zero, (sum, node) => sum + node.ProcessorTime);
    }
}
