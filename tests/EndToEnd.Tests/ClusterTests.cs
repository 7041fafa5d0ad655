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
    private readonly ProcessRig _rig = new("cluster", quitAfter: 90);

    [GeneratedRegex(@"Match ended \(\w+\): survived (?<seconds>\d+) s\.")]
    private static partial Regex MatchEndedLine();

    [GeneratedRegex(@"\tGameEnd\t(?<count>\d+)")]
    private static partial Regex GameEndRow();

    public void Dispose() => _rig.Dispose();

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
        var (nodeA, portA) = await _rig.StartServiceAsync("Rooms.Server", ProcessRig.RoomsListening(), "--port", "0", "--bind", "127.0.0.1", "--shards", "2",
            "--cluster", cluster, "--cluster-prefix", prefix);
        var (_, portB) = await _rig.StartServiceAsync("Rooms.Server", ProcessRig.RoomsListening(), "--port", "0", "--bind", "127.0.0.1", "--shards", "2",
            "--cluster", cluster, "--cluster-prefix", prefix);
        // Two backend nodes on one database; the first makes its tables. They share the operators' keys.
        string operators = _rig.NewDir();
        string[] Backend(params string[] more) =>
            ["--urls", "http://127.0.0.1:0", "--database", database, "--operator-dir", operators, "--game-version", "0.0.1", .. more];
        var (_, backend1) = await _rig.StartServiceAsync("Backend.Server", ProcessRig.BackendListening(), Backend("--create"));
        var (_, backend2) = await _rig.StartServiceAsync("Backend.Server", ProcessRig.BackendListening(), Backend());
        string[] Through(int port, int backend, string match) =>
            ["--rooms", $"127.0.0.1:{port}", "--backend", $"http://127.0.0.1:{backend}", "--no-embedded", "--auto-match", match];
        string code = "C" + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);

        // A friend room created through node A, joined by a game that reaches node B.
        var host = _rig.StartGame(Through(portA, backend1, "friend:" + code));
        Assert.Equal((code, "1"), Joined(await ProcessRig.WaitForLineAsync(host, ProcessRig.JoinedLine(), "the friend room's creation")));
        var friend = _rig.StartGame(Through(portB, backend2, "friend:" + code));
        Assert.Equal((code, "2"), Joined(await ProcessRig.WaitForLineAsync(friend, ProcessRig.JoinedLine(), "the friend's join through the other node")));
        Assert.Equal((code, "2"), Joined(await ProcessRig.WaitForLineAsync(host, ProcessRig.EnteredLine(), "the host seeing its friend")));

        // Two quick matchers, one on each node, meet in one room.
        var quickA = _rig.StartGame(Through(portA, backend1, "quick"));
        var first = Joined(await ProcessRig.WaitForLineAsync(quickA, ProcessRig.JoinedLine(), "the first quick match"));
        Assert.Equal("1", first.Count);
        var quickB = _rig.StartGame(Through(portB, backend2, "quick"));
        var second = Joined(await ProcessRig.WaitForLineAsync(quickB, ProcessRig.JoinedLine(), "the second quick match through the other node"));
        Assert.Equal((first.Room, "2"), second);
        Assert.True(await friend.WaitForOutputAsync("Scene 'InGame' loaded.", ProcessRig.Patience), friend.Output);
        Assert.True(await quickB.WaitForOutputAsync("Scene 'InGame' loaded.", ProcessRig.Patience), quickB.Output);

        // Node A dies with every room on it; its friend code is free again for a game on node B.
        nodeA.Kill(entireProcessTree: true);
        var sw = Stopwatch.StartNew();
        var again = _rig.StartGame(Through(portB, backend2, "friend:" + code));
        Assert.Equal((code, "1"), Joined(await ProcessRig.WaitForLineAsync(again, ProcessRig.JoinedLine(), "a new room under the dead node's code")));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), $"the code was free only after {sw.Elapsed}");

        // Both rooms lived on node A: its four games' matches ended with it, each credited through its own backend
        // node, and the one database holds each player's experience and the four ends.
        foreach (var game in new[] { host, friend, quickA, quickB })
        {
            int credited = int.Parse((await ProcessRig.WaitForLineAsync(game, MatchEndedLine(), "the match's end")).Groups["seconds"].Value, CultureInfo.InvariantCulture);
            string user = KeptUserId(game);
            await EventuallyAsync(async () => await StoredExpAsync(database, operators, user) == credited, $"{credited} s credited to {user}");
        }
        string summary = "";
        await EventuallyAsync(async () =>
        {
            summary = (await ServiceProcess.RunAsync("Backend.Server", "--database", database, "--operator-dir", operators, "analytics", "summary")).Output;
            return GameEndRow().Match(summary) is { Success: true } row && int.Parse(row.Groups["count"].Value, CultureInfo.InvariantCulture) >= 4;
        }, () => "the four matches' GameEnd events; the summary:\n" + summary);
    }

    private string KeptUserId(GameProcess game)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(_rig.DataDirOf(game), "backend-credential.json")));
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

    private static Task EventuallyAsync(Func<Task<bool>> condition, string what) => EventuallyAsync(condition, () => what);

    private static async Task EventuallyAsync(Func<Task<bool>> condition, Func<string> what)
    {
        var sw = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(sw.Elapsed < ProcessRig.Patience, "timed out waiting for " + what());
            await Task.Delay(250);
        }
    }

    private static (string Room, string Count) Joined(Match m) => (m.Groups["room"].Value, m.Groups["count"].Value);

}
