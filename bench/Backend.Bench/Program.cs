/*
 * Reads the options, runs the chosen stages one after another and joins the text each returns into
 * one Markdown report. The sections come from the local functions below, then from StoreComparison
 * and Comparison when their options are given; the sign-in comparison prints its own result and
 * ends the run. The stages work in subfolders of one temp folder, which the finally block deletes.
 * A stage that throws ends the run before the report is built, so RESULTS.md keeps its earlier
 * content.
 */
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
//   --quick             a tenth of the operations, nothing written to RESULTS.md
//   --compare DLL       also run an older build's Cratefall.Backend.Server.dll against this one's
//   --compare-only      with --compare, only that
//   --sign-ins          with --compare, only sign-ups, in pairs (--rounds N, default 7; --against DLL in place of this build)
//   --postgres CONN     also PostgreSQL against SQLite, one node against two: CONN is a role that may create databases
int[] levels = [8, 32, 64];
var quick = args.Contains("--quick");
var compareOnly = args.Contains("--compare-only");
var postgres = OptionValue(args, "--postgres");
var baselineDll = OptionValue(args, "--compare") is { } compare ? Path.GetFullPath(compare) : null;
var signInsOnly = args.Contains("--sign-ins");
// Divides the operation counts: 200 merges per client become 20 in a quick run.
var scale = quick ? 10 : 1;
var currentDll = Path.Combine(AppContext.BaseDirectory, "Cratefall.Backend.Server.dll");
var sections = new List<string>();
// The GUID keeps two runs at the same time out of each other's files, which matters because the
// whole folder is deleted at the end.
var temp = Path.Combine(Path.GetTempPath(), "cratefall-backend-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(temp);
// For the servers and the store that run inside this process; the child processes get their limits
// as arguments. The two raised limits keep a stage's sign-ins and writes from being refused for
// their rate.
var serverOptions = new BackendServerOptions { SignInPermitLimit = int.MaxValue, DocumentWritesPerMinute = int.MaxValue, MaxDocumentsPerUser = 1000 };

try
{
    // Takes effect only together with --compare; without a baseline the run goes on below. The
    // return still passes through the finally block, so the temp folder is deleted, but no report
    // is built or written.
    if (signInsOnly && baselineDll is not null)
    {
        var rounds = OptionValue(args, "--rounds") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 7;
        var against = OptionValue(args, "--against") is { } other ? Path.GetFullPath(other) : currentDll;
        Console.WriteLine(await SignInPairs.RunAsync(baselineDll, against, temp, rounds, quick ? 10 : 100));
        return;
    }

    // --compare-only skips just these three sections; the PostgreSQL one still runs when
    // --postgres is given.
    if (!compareOnly)
    {
        sections.Add(await LadderAsync(Path.Combine(temp, "ladder")));
        sections.Add(await GameClientAsync(Path.Combine(temp, "client")));
        sections.Add(await BytesPerUserAsync(Path.Combine(temp, "size"), quick ? 100 : 1000, serverOptions));
    }

    if (postgres is not null)
    {
        sections.Add(await StoreComparison.RunAsync(currentDll, postgres, temp, quick));
    }

    if (baselineDll is not null)
    {
        sections.Add(await Comparison.RunAsync(baselineDll, currentDll, temp, quick));
    }
}
finally
{
    // Pooled connections keep their database files open, and some systems refuse to delete an open
    // file, so the pools are emptied first.
    SqliteConnection.ClearAllPools();
    Directory.Delete(temp, recursive: true);
}

var report = new StringBuilder()
    .AppendLine("# Backend benchmark results")
    .AppendLine()
    .AppendLine(CultureInfo.InvariantCulture, $"One run of `dotnet run -c Release --project bench/Backend.Bench --{(quick ? " --quick" : "")}{(baselineDll is null ? "" : " --compare OLD.dll")}{(postgres is null ? "" : " --postgres CONNECTION")}` on {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.")
    .AppendJoin(Environment.NewLine, sections)
    .ToString();
Console.WriteLine(report);
// A quick or partial run prints its report but leaves RESULTS.md alone, so that figures from fewer
// operations or sections do not replace those of a full run.
if (!quick && !compareOnly)
{
    var projectDir = FindProjectDirectory();
    await File.WriteAllTextAsync(Path.Combine(projectDir, "RESULTS.md"), report);
    Console.WriteLine($"written to {Path.Combine(projectDir, "RESULTS.md")}");
}

// The server executable on SQLite at 8, 32 and 64 clients, with the raw loop beside each level's merges.
async Task<string> LadderAsync(string dir)
{
    // Read before the server starts, so the figure shows what the machine was already busy with
    // and not the bench's own load.
    var loadBefore = LoadAverage.Read();
    List<LadderRow> rows;
    using (var server = await ServerProcess.StartAsync(currentDll, Path.Combine(dir, "server"), ["--create", "--sign-in-limit", ServerProcess.Unlimited, "--write-limit", ServerProcess.Unlimited]))
    using (var raw = new RawSqlite(Path.Combine(dir, "raw")))
    {
        // The warm-up uses the highest level, 64 clients, and the raw loop gets one as well, so
        // that neither side of a ratio is measured cold.
        await Ladder.WarmUpAsync(server.Address, levels[^1]);
        raw.Run("warm-up", 20_000, levels[^1]);
        rows = await Ladder.RunAsync(server, levels, raw, scale);
    }

    var text = new StringBuilder();
    text.AppendLine();
    text.AppendLine("## Operations by client count, with the raw SQLite loop beside the merges");
    text.AppendLine();
    text.AppendLine(CultureInfo.InvariantCulture, $"The server executable as a child process (SQLite in WAL mode, synchronous=NORMAL, on the temp folder's disk), driven over loopback HTTP/1.1 by clients that are each a player with its own connection and its own document and send their next request when the previous one answered. \"raw SQLite upsert\" is one thread in the bench process writing the same document change as one json_patch upsert per transaction on a file of its own, right after each of the level's merge stages. Load average (1, 5, 15 min) at the start {loadBefore}, at the end {LoadAverage.Read()}.");
    text.AppendLine();
    text.AppendLine("| clients | operation | ops | ops/s | p50 ms | p99 ms | server CPU µs/op |");
    text.AppendLine("|---:|---|---:|---:|---:|---:|---:|");
    foreach (var (clients, m) in rows)
    {
        // A row without server processor time has a null CpuMicrosPerOp and leaves the last cell
        // empty.
        text.AppendLine(CultureInfo.InvariantCulture, $"| {clients} | {m.Name} | {m.Operations} | {m.PerSecond:F0} | {m.P50Ms:F2} | {m.P99Ms:F2} | {m.CpuMicrosPerOp?.ToString("F0", CultureInfo.InvariantCulture) ?? ""} |");
    }

    text.AppendLine();
    text.AppendLine(CultureInfo.InvariantCulture, $"Merges against the raw loop, each pair run back to back ({Ladder.MergeRepeats} pairs per level, medians):");
    text.AppendLine();
    foreach (var clients in levels)
    {
        // The filters rely on the names Ladder gives its rows, so a stage renamed there has to be
        // renamed here. Both lists keep the order of the run, which lets Zip pair each merge stage
        // with the raw stage that followed it.
        var merges = rows.Where(r => r.Clients == clients && r.Measurement.Name == "merge").Select(r => r.Measurement).ToList();
        var raws = rows.Where(r => r.Clients == clients && r.Measurement.Name.StartsWith("raw", StringComparison.Ordinal)).Select(r => r.Measurement).ToList();
        // The ratio is taken per pair and the median after that: pairs at 0.40, 0.50 and 0.42 give
        // 0.42, printed as 42 %.
        var ratio = Median(merges.Zip(raws, (m, r) => m.PerSecond / r.PerSecond));
        text.AppendLine(CultureInfo.InvariantCulture, $"- {clients} clients: merges reach {ratio:P0} of the raw loop ({Median(merges.Select(m => m.PerSecond)):F0} against {Median(raws.Select(r => r.PerSecond)):F0} per second), merge p50 {Median(merges.Select(m => m.P50Ms)):F2} ms, p99 {Median(merges.Select(m => m.P99Ms)):F2} ms.");
    }

    return text.ToString();
}

// The game's own path: BackendClient, queued and persisted writes, reads that order after them; in-process server.
async Task<string> GameClientAsync(string dir)
{
    const int Clients = 32;
    var results = new List<Measurement>();
    // Port 0 lets the system pick a free port, and the clients take the real one from
    // host.BaseAddress.
    await using (var host = await BackendHost.StartAsync("http://127.0.0.1:0", Path.Combine(dir, "server"), serverOptions))
    {
        var clients = new BackendClient[Clients];
        for (var c = 0; c < Clients; c++)
        {
            // Each client gets a data folder of its own, so that no two share a queue of persisted
            // writes.
            clients[c] = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress, DataDirectory = Path.Combine(dir, "client" + c) });
            await clients[c].SignInAnonymouslyAsync();
        }

        // The path is built from CurrentUser, so this may be called only after the sign-in loop
        // above.
        string Skin(int c) => DocumentPath.ForUser(clients[c].CurrentUser!.UserId, "Skin", "Quorvel").Text;
        // Besides warming up, this writes each client's document once, so the later stages work on
        // one that exists.
        await Workload.RunAsync("warm-up", Clients, 10, (w, i) => clients[w].MergeAsync(Skin(w), new Dictionary<string, FieldValue> { ["Exp"] = i }));
        results.Add(await Workload.RunAsync("merge write (BackendClient)", Clients, 200 / scale, (w, i) => clients[w].MergeAsync(Skin(w), new Dictionary<string, FieldValue> { ["Exp"] = i, [(i % 70).ToString(CultureInfo.InvariantCulture)] = true })));
        results.Add(await Workload.RunAsync("read (BackendClient)", Clients, 500 / scale, (w, _) => clients[w].GetDocumentAsync(Skin(w))));
        // The clients are disposed inside the host's block, so none outlives the server it talks
        // to.
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }

    // The server's store code with no HTTP in between, for where the time goes.
    await using (var store = SqliteBackendStore.Open(Path.Combine(dir, "direct"), serverOptions))
    {
        // Nobody signs up here, so the user ids are made up: worker 3 passes u3 and writes to
        // users/u3/Skin/Quorvel.
        var paths = Enumerable.Range(0, Clients).Select(c => DocumentPath.Parse($"users/u{c}/Skin/Quorvel")).ToArray();
        await Workload.RunAsync("warm-up", Clients, 100, (w, i) => store.Documents.MergeAsync("u" + w, paths[w], new Dictionary<string, FieldValue> { ["Exp"] = i }, Guid.NewGuid().ToString("N"), default));
        // Writes the same fields as the BackendClient merges above, so that the two rows can be
        // set against each other.
        results.Add(await Workload.RunAsync("merge write (store, no HTTP)", Clients, 500 / scale, (w, i) => store.Documents.MergeAsync(
            "u" + w, paths[w], new Dictionary<string, FieldValue> { ["Exp"] = i, [(i % 70).ToString(CultureInfo.InvariantCulture)] = true }, Guid.NewGuid().ToString("N"), default)));
    }

    var text = new StringBuilder();
    text.AppendLine();
    text.AppendLine("## The game's client, and the store without HTTP");
    text.AppendLine();
    text.AppendLine(CultureInfo.InvariantCulture, $"Server in the bench process, {Clients} clients. BackendClient is the game's own client (writes queued and persisted in its data folder before they are sent); the last row calls the server's store directly.");
    text.AppendLine();
    text.AppendLine("| operation | ops | ops/s | p50 ms | p99 ms |");
    text.AppendLine("|---|---:|---:|---:|---:|");
    foreach (var m in results)
    {
        text.AppendLine(CultureInfo.InvariantCulture, $"| {m.Name} | {m.Operations} | {m.PerSecond:F0} | {m.P50Ms:F2} | {m.P99Ms:F2} |");
    }

    return text.ToString();
}

// Signs up the given number of players, has each write one full document, and divides the database
// file's length by that number, first with the write records and then without. The number should
// be a multiple of 10, since ten workers handle users / 10 each: 1,000 players make 100 per
// worker.
static async Task<string> BytesPerUserAsync(string dir, int users, BackendServerOptions options)
{
    // Builds {"0":true, and so on to "69":true,"Equip":12,"Exp":345}, which is 72 fields.
    var full = "{" + string.Join(',', Enumerable.Range(0, 70).Select(i => $"\"{i}\":true")) + ",\"Equip\":12,\"Exp\":345}";
    await using (var host = await BackendHost.StartAsync("http://127.0.0.1:0", dir, options))
    {
        await Workload.RunAsync("size", 10, users / 10, async (_, _) =>
        {
            using var user = await BenchUser.CreateAsync(host.BaseAddress);
            await user.MergeAsync(full);
        });
    }

    // The host ran in this process, so its pooled connections can outlive it. They are closed here
    // because VACUUM fails while another connection holds a lock on the database.
    SqliteConnection.ClearAllPools();
    var file = Path.Combine(dir, BackendDatabase.FileName);
    await using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
    connection.Open();
    // The checkpoint brings logged pages into the main file, and VACUUM rebuilds the database
    // without its free pages.
    Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE); VACUUM;");
    var withRecords = new FileInfo(file).Length;
    // A DELETE alone leaves its pages in the file as free space, so VACUUM follows. The length
    // with the records has to be read before this step, as they are gone afterwards.
    Execute(connection, "DELETE FROM applied_writes; VACUUM;");
    var without = new FileInfo(file).Length;
    // The whole file is divided, so pages that even an empty database needs are spread over the
    // users too; they weigh more with 100 users in a quick run than with 1,000. The cast to double
    // avoids integer division.
    return Environment.NewLine + string.Create(CultureInfo.InvariantCulture,
        $"Database bytes per user ({users} users, each with a full skin document: 70 owned flags, Equip, Exp, written once through the API): " +
        $"{withRecords / (double)users:F0} B with the write's idempotency record, {without / (double)users:F0} B without it (records are pruned after 7 days).") + Environment.NewLine;
}

static void Execute(SqliteConnection connection, string sql)
{
    // One command text may hold several statements separated by semicolons; ExecuteNonQuery runs
    // them in order.
    using var command = connection.CreateCommand();
    command.CommandText = sql;
    command.ExecuteNonQuery();
}

static double Median(IEnumerable<double> values)
{
    // Needs at least one value. Three pairs take sorted index 1; an even count takes the mean of
    // the middle two, so 1, 2, 4, 9 gives 3.
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}

static string? OptionValue(string[] args, string name)
{
    // Answers the argument after the first match, as it stands: "--rounds 3" gives "3". A name
    // that is absent or comes last gives null, which callers treat as not set.
    var index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
}

static string FindProjectDirectory()
{
    // Climbs from the bench's output folder to the nearest one that holds the project file, so the
    // report lands there whatever folder the bench was started from. If none holds it, the current
    // directory is used.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Backend.Bench.csproj")))
        {
            return dir.FullName;
        }
    }

    return Directory.GetCurrentDirectory();
}
