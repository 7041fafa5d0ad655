using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Cratefall.Backend.Bench;
using Cratefall.Backend.Client;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage.Sqlite;
using Microsoft.Data.Sqlite;

// Bounded loopback harness: every stage runs a fixed number of operations.
const int Clients = 32;
var quick = args.Contains("--quick");
// --compare DLL: also run an older build's Cratefall.Backend.Server.dll against this one's.
var compareIndex = Array.IndexOf(args, "--compare");
var baselineDll = compareIndex >= 0 && compareIndex + 1 < args.Length ? Path.GetFullPath(args[compareIndex + 1]) : null;
string? comparison = null;
var scale = quick ? 10 : 1;
var results = new List<Measurement>();
var notes = new List<string>();
var temp = Path.Combine(Path.GetTempPath(), "cratefall-backend-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(temp);
var serverOptions = new BackendServerOptions { SignInPermitLimit = int.MaxValue, DocumentWritesPerMinute = int.MaxValue, MaxDocumentsPerUser = 1000 };

try
{
    await using (var host = await BackendHost.StartAsync("http://127.0.0.1:0", Path.Combine(temp, "server"), serverOptions))
    {
        var server = host.BaseAddress;
        Console.WriteLine($"server {server}");

        // Warm-up: JIT, connection set-up, SQLite page cache.
        var https = Enumerable.Range(0, Clients).Select(_ => BenchUser.NewHttp(server)).ToArray();
        await Workload.RunAsync("warm-up", Clients, 10, (w, _) => BenchUser.SignUpAsync(https[w]));
        results.Add(await Workload.RunAsync("sign-in (HTTP)", Clients, 100 / scale, (w, _) => BenchUser.SignUpAsync(https[w])));
        foreach (var http in https)
        {
            http.Dispose();
        }

        var users = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => BenchUser.CreateAsync(server)));
        // Long enough for the write path to reach its optimised code (tiered JIT) before measuring.
        await Workload.RunAsync("warm-up", Clients, 100, (w, i) => users[w].MergeAsync($"{{\"Exp\":{i},\"{i % 70}\":true}}"));
        results.Add(await Workload.RunAsync("merge write (HTTP)", Clients, 500 / scale, (w, i) => users[w].MergeAsync($"{{\"Exp\":{i},\"{i % 70}\":true}}")));
        results.Add(await Workload.RunAsync("increment (HTTP)", Clients, 500 / scale, (w, _) => users[w].IncrementAsync("Exp", 1)));
        results.Add(await Workload.RunAsync("read (HTTP)", Clients, 1000 / scale, (w, _) => users[w].ReadAsync()));
        foreach (var user in users)
        {
            user.Dispose();
        }

        // The game's own path: BackendClient, queued and persisted writes, reads that order after them.
        var clients = new BackendClient[Clients];
        for (var c = 0; c < Clients; c++)
        {
            clients[c] = new BackendClient(new BackendClientOptions { BaseAddress = server, DataDirectory = Path.Combine(temp, "client" + c) });
            await clients[c].SignInAnonymouslyAsync();
        }

        string Skin(int c) => DocumentPath.ForUser(clients[c].CurrentUser!.UserId, "Skin", "Quorvel").Text;
        await Workload.RunAsync("warm-up", Clients, 10, (w, i) => clients[w].MergeAsync(Skin(w), new Dictionary<string, FieldValue> { ["Exp"] = i }));
        results.Add(await Workload.RunAsync("merge write (BackendClient)", Clients, 200 / scale, (w, i) => clients[w].MergeAsync(Skin(w), new Dictionary<string, FieldValue> { ["Exp"] = i, [(i % 70).ToString(CultureInfo.InvariantCulture)] = true })));
        results.Add(await Workload.RunAsync("read (BackendClient)", Clients, 500 / scale, (w, _) => clients[w].GetDocumentAsync(Skin(w))));
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }

    // Ceiling 1: the server's own store code with no HTTP in between.
    await using (var store = SqliteBackendStore.Open(Path.Combine(temp, "direct"), serverOptions))
    {
        var paths = Enumerable.Range(0, Clients).Select(c => DocumentPath.Parse($"users/u{c}/Skin/Quorvel")).ToArray();
        await Workload.RunAsync("warm-up", Clients, 100, (w, i) => store.Documents.MergeAsync("u" + w, paths[w], new Dictionary<string, FieldValue> { ["Exp"] = i }, Guid.NewGuid().ToString("N"), default));
        results.Add(await Workload.RunAsync("merge write (store, no HTTP)", Clients, 500 / scale, (w, i) => store.Documents.MergeAsync(
            "u" + w, paths[w], new Dictionary<string, FieldValue> { ["Exp"] = i, [(i % 70).ToString(CultureInfo.InvariantCulture)] = true }, Guid.NewGuid().ToString("N"), default)));
    }

    // Ceiling 2: the same write as one SQL upsert with json_patch, one transaction each, one writer.
    results.Add(await RawSqliteAsync(Path.Combine(temp, "raw"), Clients * 500 / scale));

    var bytes = await BytesPerUserAsync(Path.Combine(temp, "size"), quick ? 100 : 1000, serverOptions);
    notes.Add(bytes);

    if (baselineDll is not null)
    {
        comparison = await Comparison.RunAsync(baselineDll, Path.Combine(AppContext.BaseDirectory, "Cratefall.Backend.Server.dll"), temp, quick);
    }
}
finally
{
    SqliteConnection.ClearAllPools();
    Directory.Delete(temp, recursive: true);
}

var report = Report(results, notes, quick) + (comparison is null ? "" : Environment.NewLine + comparison);
Console.WriteLine(report);
if (!quick)
{
    var projectDir = FindProjectDirectory();
    await File.WriteAllTextAsync(Path.Combine(projectDir, "RESULTS.md"), report);
    Console.WriteLine($"written to {Path.Combine(projectDir, "RESULTS.md")}");
}

static async Task<Measurement> RawSqliteAsync(string dir, int writes)
{
    Directory.CreateDirectory(dir);
    await using var connection = new SqliteConnection($"Data Source={Path.Combine(dir, "raw.db")}");
    connection.Open();
    using (var setup = connection.CreateCommand())
    {
        setup.CommandText = """
            PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;
            CREATE TABLE documents (path TEXT PRIMARY KEY, owner TEXT NOT NULL, fields TEXT NOT NULL, updated_at INTEGER NOT NULL) WITHOUT ROWID;
            """;
        setup.ExecuteNonQuery();
    }

    using var upsert = connection.CreateCommand();
    upsert.CommandText = """
        INSERT INTO documents (path, owner, fields, updated_at) VALUES ($path, $owner, $patch, $now)
        ON CONFLICT(path) DO UPDATE SET fields = json_patch(fields, excluded.fields), updated_at = excluded.updated_at
        """;
    var path = upsert.Parameters.Add("$path", SqliteType.Text);
    var owner = upsert.Parameters.Add("$owner", SqliteType.Text);
    var patch = upsert.Parameters.Add("$patch", SqliteType.Text);
    var now = upsert.Parameters.Add("$now", SqliteType.Integer);
    var latencies = new LatencyRecorder();
    var watch = System.Diagnostics.Stopwatch.StartNew();
    for (var i = 0; i < writes; i++)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        using var transaction = connection.BeginTransaction();
        upsert.Transaction = transaction;
        var user = i % 32;
        path.Value = $"users/u{user}/Skin/Quorvel";
        owner.Value = "u" + user;
        patch.Value = $"{{\"Exp\":{i},\"{i % 70}\":true}}";
        now.Value = i;
        upsert.ExecuteNonQuery();
        transaction.Commit();
        latencies.Add(System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    watch.Stop();
    return new Measurement("merge write (raw SQLite upsert, 1 writer)", writes, watch.Elapsed, latencies.PercentileMs(50), latencies.PercentileMs(99));
}

static async Task<string> BytesPerUserAsync(string dir, int users, BackendServerOptions options)
{
    var full = "{" + string.Join(',', Enumerable.Range(0, 70).Select(i => $"\"{i}\":true")) + ",\"Equip\":12,\"Exp\":345}";
    await using (var host = await BackendHost.StartAsync("http://127.0.0.1:0", dir, options))
    {
        await Workload.RunAsync("size", 10, users / 10, async (_, _) =>
        {
            using var user = await BenchUser.CreateAsync(host.BaseAddress);
            await user.MergeAsync(full);
        });
    }

    SqliteConnection.ClearAllPools();
    var file = Path.Combine(dir, BackendDatabase.FileName);
    await using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
    connection.Open();
    Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE); VACUUM;");
    var withRecords = new FileInfo(file).Length;
    Execute(connection, "DELETE FROM applied_writes; VACUUM;");
    var without = new FileInfo(file).Length;
    return string.Create(CultureInfo.InvariantCulture,
        $"Database bytes per user ({users} users, each with a full skin document: 70 owned flags, Equip, Exp, written once through the API): " +
        $"{withRecords / (double)users:F0} B with the write's idempotency record, {without / (double)users:F0} B without it (records are pruned after 7 days).");
}

static void Execute(SqliteConnection connection, string sql)
{
    using var command = connection.CreateCommand();
    command.CommandText = sql;
    command.ExecuteNonQuery();
}

static string Report(List<Measurement> results, List<string> notes, bool quick)
{
    var text = new StringBuilder();
    text.AppendLine("# Backend benchmark results");
    text.AppendLine();
    text.AppendLine(CultureInfo.InvariantCulture, $"One run of `dotnet run -c Release --project bench/Backend.Bench`{(quick ? " --quick" : "")} on {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
    text.AppendLine("Server and clients in one process over loopback HTTP/1.1; SQLite in WAL mode with synchronous=NORMAL on the temp folder's disk; 32 concurrent clients, each with its own connection and its own document, each issuing its next request when the previous one answered.");
    text.AppendLine();
    text.AppendLine("| operation | ops | seconds | ops/s | p50 ms | p99 ms |");
    text.AppendLine("|---|---:|---:|---:|---:|---:|");
    foreach (var m in results)
    {
        text.AppendLine(CultureInfo.InvariantCulture, $"| {m.Name} | {m.Operations} | {m.Elapsed.TotalSeconds:F2} | {m.PerSecond:F0} | {m.P50Ms:F2} | {m.P99Ms:F2} |");
    }

    text.AppendLine();
    var http = results.Find(r => r.Name == "merge write (HTTP)");
    var store = results.Find(r => r.Name.StartsWith("merge write (store", StringComparison.Ordinal));
    var raw = results.Find(r => r.Name.StartsWith("merge write (raw", StringComparison.Ordinal));
    if (http is not null && store is not null && raw is not null)
    {
        text.AppendLine(CultureInfo.InvariantCulture, $"Merge writes over HTTP reach {http.PerSecond / store.PerSecond:P0} of the store code called directly and {http.PerSecond / raw.PerSecond:P0} of a bare SQLite upsert (one transaction per write, the ceiling).");
    }

    foreach (var note in notes)
    {
        text.AppendLine();
        text.AppendLine(note);
    }

    return text.ToString();
}

static string FindProjectDirectory()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Backend.Bench.csproj")))
        {
            return dir.FullName;
        }
    }

    return Directory.GetCurrentDirectory();
}
