/*
 * Times the same operations on three server processes and then measures how much one user's merges
 * make the database grow. RunAsync collects the timings through MeasureAsync, under server name,
 * operation and client count, and Report turns them into medians and ratios. For the growth,
 * OneUserWritesAsync starts servers of the current build on new folders, with and without the
 * default write limit. Variants, servers and users are matched by index, so the three lists have
 * to be filled in the same order.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Bench;

/// <summary>
/// This build's server executable against an older one, both as child processes driven by the same
/// clients, in alternating rounds so that a busy machine weighs on both alike.
/// </summary>
internal static class Comparison
{
    private const int WarmUpClients = 64;
    private const int OneUserClients = 32;

    // The goal is set at 64 clients; 32 is where the older figures were taken.
    private static readonly int[] Levels = [32, 64];

    public static async Task<string> RunAsync(string baselineDll, string currentDll, string temp, bool quick)
    {
        var before = new Variant("before", baselineDll, ["--create", "--sign-in-limit", ServerProcess.Unlimited, "--write-limit", ServerProcess.Unlimited]);
        // A second server of the older build: how far two identical servers differ here is the noise floor.
        var twin = new Variant("before again", baselineDll, ["--create", "--sign-in-limit", ServerProcess.Unlimited, "--write-limit", ServerProcess.Unlimited]);
        // The write budget is a policy, not a cost: lifted here so throughput is comparable; its check still runs.
        var after = new Variant("after", currentDll, ["--create", "--sign-in-limit", ServerProcess.Unlimited, "--write-limit", ServerProcess.Unlimited]);
        var scale = quick ? 10 : 1;
        // Nine rounds take the three servers through three full turns of the order, so each one
        // runs first, second and third three times; a quick run has just the first order.
        var rounds = quick ? 1 : 9;
        var load = LoadAverage.Read();

        var variants = new[] { before, twin, after };
        // Server name, then operation and client count, then one Measurement per round. The lists
        // stay in round order, because Report pairs them by position.
        var results = variants.ToDictionary(v => v.Name, _ => new Dictionary<(string, int), List<Measurement>>());
        var servers = new List<ServerProcess>();
        try
        {
            foreach (var variant in variants)
            {
                // The folder number is the count of servers started so far, which gives cmp-0,
                // cmp-1 and cmp-2.
                var server = await ServerProcess.StartAsync(variant.Dll, Path.Combine(temp, "cmp-" + servers.Count), variant.Args);
                // Added before the warm-up, so that the finally block stops this server too if its
                // warm-up throws.
                servers.Add(server);
                await Ladder.WarmUpAsync(server.Address, WarmUpClients);
            }

            // Each operation runs on the three servers back to back, in an order that turns every round,
            // so a change in the machine's load between stages falls on all of them alike.
            for (var round = 0; round < rounds; round++)
            {
                foreach (var clients in Levels)
                {
                    // Each round and level signs up new players, so its stages start on documents
                    // that earlier rounds have not filled.
                    var users = new List<BenchUser[]>();
                    foreach (var server in servers)
                    {
                        users.Add(await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => BenchUser.CreateAsync(server.Address))));
                    }

                    foreach (var operation in Operations)
                    {
                        for (var k = 0; k < servers.Count; k++)
                        {
                            // Round 0 runs servers 0, 1, 2, round 1 runs 1, 2, 0 and round 2 runs
                            // 2, 0, 1. The same i picks the server, its users and its name, as
                            // these users signed up on that server and hold its tokens.
                            var i = (k + round) % servers.Count;
                            var measurement = await MeasureAsync(operation, servers[i].Address, users[i], scale);
                            var byOperation = results[variants[i].Name];
                            if (!byOperation.TryGetValue((operation, clients), out var list))
                            {
                                byOperation[(operation, clients)] = list = [];
                            }

                            list.Add(measurement);
                        }
                    }

                    // Closes this level's connections before the next level opens its own, so that
                    // idle ones do not pile up over the rounds.
                    foreach (var user in users.SelectMany(u => u))
                    {
                        user.Dispose();
                    }
                }
            }
        }
        finally
        {
            // Runs when a stage throws as well, so the child processes do not outlive the bench.
            // It also stops all three servers before the growth runs below start theirs.
            foreach (var server in servers)
            {
                server.Dispose();
            }
        }

        var writes = quick ? 10_000 : 100_000;
        // Leaves out --write-limit, so the server's own default applies and merges may be refused;
        // the status counts show how many were.
        var limited = new Variant("after, default write limit", currentDll, ["--create", "--sign-in-limit", ServerProcess.Unlimited]);
        var bytes = new List<(Variant Variant, long Growth, IReadOnlyDictionary<int, int> Statuses)>();
        foreach (var variant in new[] { limited, after })
        {
            // A run with 0 writes gives the size of a database with just its schema and the one
            // signed-up user; taking that from the full size leaves what the merges added. The
            // list grows only after both runs, so the folders pair up as bytes-0-0 with bytes-n-0,
            // then bytes-0-1 with bytes-n-1.
            var (empty, _) = await OneUserWritesAsync(variant, Path.Combine(temp, "bytes-0-" + bytes.Count), 0);
            var (full, statuses) = await OneUserWritesAsync(variant, Path.Combine(temp, "bytes-n-" + bytes.Count), writes);
            bytes.Add((variant, full - empty, statuses));
        }

        return Report(results, bytes, writes, rounds, load, LoadAverage.Read());
    }

    /// <summary>
    /// Report looks the results up by these names. A name added here needs its own arm in
    /// MeasureAsync, or it is measured as analytics.
    /// </summary>
    private static readonly string[] Operations = ["sign-in", "merge", "increment", "read", "analytics"];

    private static async Task<Measurement> MeasureAsync(string operation, Uri server, BenchUser[] users, int scale)
    {
        var clients = users.Length;
        // The counts are per client and shrink with scale: 64 clients make 64 × 200 = 12,800
        // merges in a full run and 64 × 20 = 1,280 in a quick one. Here w picks the user, so a
        // worker keeps to its own document and connection. The remainder i % 70 holds a document
        // to 70 flags beside Exp: i = 71 sends {"Exp":71,"1":true}.
        return operation switch
        {
            "sign-in" => await Ladder.SignInsAsync(server, clients, 100 / scale),
            "merge" => await Workload.RunAsync(operation, clients, 200 / scale, (w, i) => users[w].MergeAsync($"{{\"Exp\":{i},\"{i % 70}\":true}}")),
            "increment" => await Workload.RunAsync(operation, clients, 200 / scale, (w, _) => users[w].IncrementAsync("Exp", 1)),
            "read" => await Workload.RunAsync(operation, clients, 500 / scale, (w, _) => users[w].ReadAsync()),
            _ => await Workload.RunAsync(operation, clients, 50 / scale, (w, _) => users[w].AnalyticsAsync(Ladder.AnalyticsBatch)),
        };
    }

    /// <summary>
    /// One user's <paramref name="writes"/> merges over 32 connections, each with its own
    /// Idempotency-Key as the game's client sends them; answers the database's bytes afterwards
    /// (checkpointed, nothing vacuumed) and how many writes got which status.
    /// </summary>
    private static async Task<(long Bytes, IReadOnlyDictionary<int, int> Statuses)> OneUserWritesAsync(Variant variant, string dataDirectory, int writes)
    {
        var statuses = new ConcurrentDictionary<int, int>();
        // The block stops the server before the database file is opened below, so the file is not
        // being written while it is measured.
        using (var server = await ServerProcess.StartAsync(variant.Dll, dataDirectory, variant.Args))
        {
            using var signUp = new HttpClient { BaseAddress = server.Address };
            using var json = JsonDocument.Parse(await BenchUser.SignUpAsync(signUp));
            var token = json.RootElement.GetProperty("token").GetString();
            var path = "v1/docs/users/" + json.RootElement.GetProperty("userId").GetString() + "/Skin/Quorvel";
            // The connections share one player's token but come from different loopback addresses,
            // since NewHttp gives out a new one per client.
            var https = Enumerable.Range(0, OneUserClients).Select(_ =>
            {
                var http = BenchUser.NewHttp(server.Address);
                http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
                return http;
            }).ToArray();
            // 100,000 writes make 3,125 per connection. All of them change the same field of one
            // document, so the document itself hardly adds to the growth.
            await Workload.RunAsync("one user", OneUserClients, writes / OneUserClients, async (w, i) =>
            {
                // Built here and not sent through BenchUser.MergeAsync, which throws on a refusal;
                // in this run a refusal is a result to be counted.
                using var request = new HttpRequestMessage(HttpMethod.Patch, path)
                {
                    Content = new StringContent($"{{\"fields\":{{\"Exp\":{i}}}}}", Encoding.UTF8, "application/json"),
                };
                request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
                using var response = await https[w].SendAsync(request);
                // The update function may run again when two workers meet on the same status, so
                // it does nothing but compute n + 1.
                statuses.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);
            });
            foreach (var http in https)
            {
                http.Dispose();
            }
        }

        var file = Path.Combine(dataDirectory, "backend.db");
        // With pooling off, the end of this block really closes the file, before the lengths are
        // read.
        await using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var checkpoint = connection.CreateCommand();
            // Moves the pages still in the write-ahead log into the main file and cuts the log to
            // zero bytes, so the size does not hang on when the last checkpoint happened to run.
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            checkpoint.ExecuteNonQuery();
        }

        // A log file that is still there is counted as well; one that is gone counts as 0.
        var wal = new FileInfo(file + "-wal");
        return (new FileInfo(file).Length + (wal.Exists ? wal.Length : 0), statuses);
    }

    private static string Report(
        Dictionary<string, Dictionary<(string, int), List<Measurement>>> results,
        List<(Variant Variant, long Growth, IReadOnlyDictionary<int, int> Statuses)> bytes,
        int writes,
        int rounds,
        string loadBefore,
        string loadAfter)
    {
        // Needs at least one value. Nine rounds take index 4 of the sorted values; four values
        // take the mean of indexes 1 and 2.
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        }

        // Each round's stages of one operation ran back to back, so their ratio is taken within the round.
        static double RatioMedian(List<Measurement> over, List<Measurement> under) =>
            Median(over.Zip(under, (a, b) => a.PerSecond / b.PerSecond));

        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"## Before and after, measured in one run ({rounds} rounds, medians)");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Three servers as child processes of the bench, each with its own data folder: the older build twice and this build, at {string.Join(" and ", Levels)} clients over loopback HTTP/1.1 (analytics in batches of {Ladder.AnalyticsBatch} events); each operation runs on the three back to back, in an order that turns every round. \"before again / before\" is two identical servers: the noise floor of this machine at this load. Load average (1, 5, 15 min) at the start {loadBefore}, at the end {loadAfter}.");
        text.AppendLine();
        text.AppendLine("| clients | operation | before ops/s | after ops/s | after / before | before again / before | before p99 ms | after p99 ms |");
        text.AppendLine("|---:|---|---:|---:|---:|---:|---:|---:|");
        foreach (var clients in Levels)
        {
            foreach (var operation in Operations)
            {
                // The rates are medians of their own columns, while the ratios are medians of the
                // per-round ratios, so dividing the printed rates need not give the printed ratio.
                // Rounds at 110/100, 90/100 and 120/100 give 1.10; above 1 the later build was
                // faster.
                var a = results["before"][(operation, clients)];
                var twin = results["before again"][(operation, clients)];
                var b = results["after"][(operation, clients)];
                text.AppendLine(CultureInfo.InvariantCulture, $"| {clients} | {operation} | {Median(a.Select(m => m.PerSecond)):F0} | {Median(b.Select(m => m.PerSecond)):F0} | {RatioMedian(b, a):F2} | {RatioMedian(twin, a):F2} | {Median(a.Select(m => m.P99Ms)):F2} | {Median(b.Select(m => m.P99Ms)):F2} |");
            }
        }

        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Database growth from {writes:N0} merges of one user (32 connections, a new Idempotency-Key each, as fast as the server answers):");
        text.AppendLine();
        text.AppendLine("| server | bytes | answers |");
        text.AppendLine("|---|---:|---|");
        foreach (var (variant, growth, statuses) in bytes)
        {
            // Sorted by status code, so that both rows read in the same order: 90 answers of 200
            // and 10 of 429 print as "90 × 200, 10 × 429".
            var answers = string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Value:N0} × {s.Key}")));
            text.AppendLine(CultureInfo.InvariantCulture, $"| {variant.Name} | {growth:N0} | {answers} |");
        }

        return text.ToString();
    }

    /// <summary>
    /// Name is the key into the results as well as a label in the growth table. The three timed
    /// servers need different names, and Report looks them up by the exact words "before", "before
    /// again" and "after".
    /// </summary>
    private sealed record Variant(string Name, string Dll, string[] Args);
}
