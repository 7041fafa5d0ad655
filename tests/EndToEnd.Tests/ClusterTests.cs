using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Text.Json;
using Cratefall.Backend.Tests.Support;
using Cratefall.Rooms.Cluster.Tests.Support;

namespace Cratefall.EndToEnd.Tests;

/// <summary>
/// Two room-server nodes on one Redis directory, two backend nodes on one PostgreSQL database and headless games
/// that each reach one node of each: a friend room created through one node is joined through the other, quick
/// matchers on different nodes meet, a killed node's friend code is free again within a few seconds, and the
/// matches it ended are credited through both backend nodes into the one database.
/// </summary>
public sealed partial class ClusterTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);
    private readonly List<string> _dataDirs = [];
    private readonly List<GameProcess> _games = [];
    private readonly List<Process> _services = [];

    [GeneratedRegex(@"Joined room '(?<room>[^']+)' \((?<count>\d+) participants?\)")]
    private static partial Regex JoinedLine();

    [GeneratedRegex(@"entered room '(?<room>[^']+)' \((?<count>\d+) participants?\)")]
    private static partial Regex EnteredLine();

    [GeneratedRegex(@"Room server listening on 127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex RoomsListening();

    [GeneratedRegex(@"listening on:? http://127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex BackendListening();

    [GeneratedRegex(@"Match ended \(\w+\): survived (?<seconds>\d+) s\.")]
    private static partial Regex MatchEndedLine();

    public void Dispose()
    {
        foreach (var g in _games)
        {
            g.Dispose();
        }
        foreach (var p in _services)
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
            p.Dispose();
        }
        foreach (string d in _dataDirs)
        {
            try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [SkippableFact]
    public async Task Games_on_two_nodes_meet_by_friend_code_and_quick_match_and_a_dead_nodes_code_is_free_again()
    {
        string? noRedis = RedisServer.RequiredByCi ? null : RedisServer.Unavailable;
        Skip.If(noRedis is not null, $"No Redis: {noRedis}.");
        var (schema, database) = await PostgresTestDatabase.NewSchemaAsync();
        try
        {
            await PlayOnTwoNodesOfEachAsync(database);
        }
        finally
        {
            await PostgresTestDatabase.DropSchemaAsync(schema);
        }
    }

    private async Task PlayOnTwoNodesOfEachAsync(string database)
    {
        string cluster = "redis://" + RedisServer.Endpoint;
        // Every run has a directory of its own: no room of an earlier run is met.
        string prefix = "e2e" + Guid.NewGuid().ToString("N")[..8];
        var (nodeA, portA) = await StartServiceAsync("Rooms.Server", RoomsListening(), "--port", "0", "--bind", "127.0.0.1", "--shards", "2",
            "--cluster", cluster, "--cluster-prefix", prefix);
        var (_, portB) = await StartServiceAsync("Rooms.Server", RoomsListening(), "--port", "0", "--bind", "127.0.0.1", "--shards", "2",
            "--cluster", cluster, "--cluster-prefix", prefix);
        // Two backend nodes on one database; the first makes its tables. They share the operators' keys.
        string operators = NewDir();
        string[] Backend(params string[] more) =>
            ["--urls", "http://127.0.0.1:0", "--database", database, "--operator-dir", operators, "--game-version", "0.0.1", .. more];
        var (_, backend1) = await StartServiceAsync("Backend.Server", BackendListening(), Backend("--create"));
        var (_, backend2) = await StartServiceAsync("Backend.Server", BackendListening(), Backend());
        string[] Through(int port, int backend, string match) =>
            ["--rooms", $"127.0.0.1:{port}", "--backend", $"http://127.0.0.1:{backend}", "--no-embedded", "--auto-match", match];
        string code = "C" + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);

        // A friend room created through node A, joined by a game that reaches node B.
        var host = Start(Through(portA, backend1, "friend:" + code));
        Assert.Equal((code, "1"), Joined(await WaitForLineAsync(host, JoinedLine(), "the friend room's creation")));
        var friend = Start(Through(portB, backend2, "friend:" + code));
        Assert.Equal((code, "2"), Joined(await WaitForLineAsync(friend, JoinedLine(), "the friend's join through the other node")));
        Assert.Equal((code, "2"), Joined(await WaitForLineAsync(host, EnteredLine(), "the host seeing its friend")));

        // Two quick matchers, one on each node, meet in one room.
        var quickA = Start(Through(portA, backend1, "quick"));
        var first = Joined(await WaitForLineAsync(quickA, JoinedLine(), "the first quick match"));
        Assert.Equal("1", first.Count);
        var quickB = Start(Through(portB, backend2, "quick"));
        var second = Joined(await WaitForLineAsync(quickB, JoinedLine(), "the second quick match through the other node"));
        Assert.Equal((first.Room, "2"), second);
        Assert.True(await friend.WaitForOutputAsync("Scene 'InGame' loaded.", Patience), friend.Output);
        Assert.True(await quickB.WaitForOutputAsync("Scene 'InGame' loaded.", Patience), quickB.Output);

        // Node A dies with every room on it; its friend code is free again for a game on node B.
        nodeA.Kill(entireProcessTree: true);
        var sw = Stopwatch.StartNew();
        var again = Start(Through(portB, backend2, "friend:" + code));
        Assert.Equal((code, "1"), Joined(await WaitForLineAsync(again, JoinedLine(), "a new room under the dead node's code")));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), $"the code was free only after {sw.Elapsed}");

        // Both rooms lived on node A: its four games' matches ended with it, each credited through its own backend
        // node, and the one database holds each player's experience and all four ends.
        foreach (var game in new[] { host, friend, quickA, quickB })
        {
            int credited = int.Parse((await WaitForLineAsync(game, MatchEndedLine(), "the match's end")).Groups["seconds"].Value, CultureInfo.InvariantCulture);
            string user = KeptUserId(game);
            await EventuallyAsync(async () => await StoredExpAsync(database, operators, user) == credited, $"{credited} s credited to {user}");
        }
        await EventuallyAsync(async () => (await ServiceProcess.RunAsync("Backend.Server", "--database", database, "--operator-dir", operators, "analytics", "summary"))
            .Output.Contains("\tGameEnd\t4", StringComparison.Ordinal), "four GameEnd events");
    }

    private readonly Dictionary<GameProcess, string> _gameDirs = [];

    private string KeptUserId(GameProcess game)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(_gameDirs[game], "backend-credential.json")));
        return file.RootElement.GetProperty("players")[0].GetProperty("userId").GetString()!;
    }

    private static async Task<long> StoredExpAsync(string database, string operators, string user)
    {
        var (code, output) = await ServiceProcess.RunAsync("Backend.Server", "--database", database, "--operator-dir", operators, "docs", "get", $"users/{user}/Skin/Quorvel");
        int start = output.IndexOf('{');
        if (code != 0 || start < 0)
        {
            return 0;
        }
        using var doc = JsonDocument.Parse(output[start..]);
        return doc.RootElement.TryGetProperty("Exp", out var exp) ? exp.GetInt64() : 0;
    }

    private static async Task EventuallyAsync(Func<Task<bool>> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(sw.Elapsed < Patience, "timed out waiting for " + what);
            await Task.Delay(250);
        }
    }

    private static (string Room, string Count) Joined(Match m) => (m.Groups["room"].Value, m.Groups["count"].Value);

    private string NewDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cf-e2e-cluster-" + Guid.NewGuid().ToString("N"));
        _dataDirs.Add(dir);
        return dir;
    }

    private GameProcess Start(string[] args)
    {
        string dir = NewDir();
        var all = new List<string> { "--headless", "--quit-after", "90", "--data-dir", dir };
        all.AddRange(args);
        var g = GameProcess.Start([.. all]);
        _games.Add(g);
        _gameDirs[g] = dir;
        return g;
    }

    private static async Task<Match> WaitForLineAsync(GameProcess game, Regex line, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            var m = line.Match(game.Output);
            if (m.Success)
            {
                return m;
            }
            await Task.Delay(50);
        }
        Assert.Fail($"timed out waiting for {what}. Output:\n{game.Output}");
        throw new TimeoutException(what);
    }

    /// <summary>Starts a built service of the solution and reads its bound port from its output.</summary>
    private async Task<(Process Process, int Port)> StartServiceAsync(string project, Regex listening, params string[] args)
    {
        string config = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(GameProcess.GameDll))!) ?? "Debug";
        string dll = Path.Combine(GameProcess.RepoRoot, "src", project, "bin", config, "net10.0", $"Cratefall.{project}.dll");
        Assert.True(File.Exists(dll), "Build the solution first: " + dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        var output = new StringBuilder();
        var p = Process.Start(psi)!;
        _services.Add(p);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            string text;
            lock (output) { text = output.ToString(); }
            var m = listening.Match(text);
            if (m.Success)
            {
                return (p, int.Parse(m.Groups["port"].Value, CultureInfo.InvariantCulture));
            }
            Assert.False(p.HasExited, $"{project} ended: {text}");
            await Task.Delay(50);
        }
        Assert.Fail($"{project} did not start.");
        return (p, 0);
    }
}
