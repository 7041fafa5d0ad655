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
    private const int Clients = 32;
    private const string Unlimited = "2147483647";

    public static async Task<string> RunAsync(string baselineDll, string currentDll, string temp, bool quick)
    {
        var before = new Variant("before", baselineDll, ["--sign-in-limit", Unlimited]);
        // The write budget is a policy, not a cost: lifted here so throughput is comparable; its check still runs.
        var after = new Variant("after", currentDll, ["--create", "--sign-in-limit", Unlimited, "--write-limit", Unlimited]);
        var scale = quick ? 10 : 1;
        var rounds = quick ? 1 : 3;
        var load = LoadAverage();

        var results = new Dictionary<(string Variant, string Operation), List<Measurement>>();
        using (var a = await ServerProcess.StartAsync(before.Dll, Path.Combine(temp, "cmp-before"), before.Args))
        using (var b = await ServerProcess.StartAsync(after.Dll, Path.Combine(temp, "cmp-after"), after.Args))
        {
            var servers = new[] { (before.Name, a.Address), (after.Name, b.Address) };
            foreach (var (_, address) in servers)
            {
                await WarmUpAsync(address);
            }

            for (var round = 0; round < rounds; round++)
            {
                foreach (var (name, address) in round % 2 == 0 ? servers : servers.Reverse())
                {
                    foreach (var measurement in await MeasureAsync(address, scale))
                    {
                        var key = (name, measurement.Name);
                        if (!results.TryGetValue(key, out var list))
                        {
                            results[key] = list = [];
                        }

                        list.Add(measurement);
                    }
                }
            }
        }

        var writes = quick ? 10_000 : 100_000;
        var limited = new Variant("after, default write limit", currentDll, ["--create", "--sign-in-limit", Unlimited]);
        var bytes = new List<(Variant Variant, long Growth, IReadOnlyDictionary<int, int> Statuses)>();
        foreach (var variant in new[] { before, limited, after })
        {
            var (empty, _) = await OneUserWritesAsync(variant, Path.Combine(temp, "bytes-0-" + bytes.Count), 0);
            var (full, statuses) = await OneUserWritesAsync(variant, Path.Combine(temp, "bytes-n-" + bytes.Count), writes);
            bytes.Add((variant, full - empty, statuses));
        }

        return Report(results, bytes, writes, rounds, load, LoadAverage());
    }

    private static async Task WarmUpAsync(Uri server)
    {
        var users = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => BenchUser.CreateAsync(server)));
        await Workload.RunAsync("warm-up", Clients, 100, (w, i) => users[w].MergeAsync($"{{\"Exp\":{i},\"{i % 70}\":true}}"));
        await Workload.RunAsync("warm-up", Clients, 100, (w, _) => users[w].IncrementAsync("Exp", 1));
        await Workload.RunAsync("warm-up", Clients, 100, (w, _) => users[w].ReadAsync());
        foreach (var user in users)
        {
            user.Dispose();
        }
    }

    private static async Task<List<Measurement>> MeasureAsync(Uri server, int scale)
    {
        var measured = new List<Measurement>();
        var https = Enumerable.Range(0, Clients).Select(_ => BenchUser.NewHttp(server)).ToArray();
        measured.Add(await Workload.RunAsync("sign-in", Clients, 100 / scale, (w, _) => BenchUser.SignUpAsync(https[w])));
        foreach (var http in https)
        {
            http.Dispose();
        }

        var users = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => BenchUser.CreateAsync(server)));
        measured.Add(await Workload.RunAsync("merge", Clients, 500 / scale, (w, i) => users[w].MergeAsync($"{{\"Exp\":{i},\"{i % 70}\":true}}")));
        measured.Add(await Workload.RunAsync("increment", Clients, 500 / scale, (w, _) => users[w].IncrementAsync("Exp", 1)));
        measured.Add(await Workload.RunAsync("read", Clients, 1000 / scale, (w, _) => users[w].ReadAsync()));
        foreach (var user in users)
        {
            user.Dispose();
        }

        return measured;
    }

    /// <summary>
    /// One user's <paramref name="writes"/> merges over 32 connections, each with its own
    /// Idempotency-Key as the game's client sends them; answers the database's bytes afterwards
    /// (checkpointed, nothing vacuumed) and how many writes got which status.
    /// </summary>
    private static async Task<(long Bytes, IReadOnlyDictionary<int, int> Statuses)> OneUserWritesAsync(Variant variant, string dataDirectory, int writes)
    {
        var statuses = new ConcurrentDictionary<int, int>();
        using (var server = await ServerProcess.StartAsync(variant.Dll, dataDirectory, variant.Args))
        {
            using var signUp = new HttpClient { BaseAddress = server.Address };
            using var json = JsonDocument.Parse(await BenchUser.SignUpAsync(signUp));
            var token = json.RootElement.GetProperty("token").GetString();
            var path = "v1/docs/users/" + json.RootElement.GetProperty("userId").GetString() + "/Skin/Quorvel";
            var https = Enumerable.Range(0, Clients).Select(_ =>
            {
                var http = BenchUser.NewHttp(server.Address);
                http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
                return http;
            }).ToArray();
            await Workload.RunAsync("one user", Clients, writes / Clients, async (w, i) =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Patch, path)
                {
                    Content = new StringContent($"{{\"fields\":{{\"Exp\":{i}}}}}", Encoding.UTF8, "application/json"),
                };
                request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
                using var response = await https[w].SendAsync(request);
                statuses.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);
            });
            foreach (var http in https)
            {
                http.Dispose();
            }
        }

        var file = Path.Combine(dataDirectory, "backend.db");
        await using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var checkpoint = connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            checkpoint.ExecuteNonQuery();
        }

        var wal = new FileInfo(file + "-wal");
        return (new FileInfo(file).Length + (wal.Exists ? wal.Length : 0), statuses);
    }

    private static string Report(
        Dictionary<(string Variant, string Operation), List<Measurement>> results,
        List<(Variant Variant, long Growth, IReadOnlyDictionary<int, int> Statuses)> bytes,
        int writes,
        int rounds,
        string loadBefore,
        string loadAfter)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"## Before and after, measured in one run ({rounds} alternating rounds, medians)");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Both servers as child processes of the bench, each with its own data folder; 32 clients over loopback HTTP/1.1. Load average (1, 5, 15 min) at the start {loadBefore}, at the end {loadAfter}.");
        text.AppendLine();
        text.AppendLine("| operation | before ops/s | after ops/s | after / before | before p99 ms | after p99 ms |");
        text.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (var operation in new[] { "sign-in", "merge", "increment", "read" })
        {
            var a = results[("before", operation)];
            var b = results[("after", operation)];
            double Median(IEnumerable<double> values)
            {
                var sorted = values.Order().ToArray();
                return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
            }

            var beforeRate = Median(a.Select(m => m.PerSecond));
            var afterRate = Median(b.Select(m => m.PerSecond));
            text.AppendLine(CultureInfo.InvariantCulture, $"| {operation} | {beforeRate:F0} | {afterRate:F0} | {afterRate / beforeRate:F2} | {Median(a.Select(m => m.P99Ms)):F2} | {Median(b.Select(m => m.P99Ms)):F2} |");
        }

        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Database growth from {writes:N0} merges of one user (32 connections, a new Idempotency-Key each, as fast as the server answers):");
        text.AppendLine();
        text.AppendLine("| server | bytes | answers |");
        text.AppendLine("|---|---:|---|");
        foreach (var (variant, growth, statuses) in bytes)
        {
            var answers = string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Value:N0} × {s.Key}")));
            text.AppendLine(CultureInfo.InvariantCulture, $"| {variant.Name} | {growth:N0} | {answers} |");
        }

        return text.ToString();
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private sealed record Variant(string Name, string Dll, string[] Args);
}
