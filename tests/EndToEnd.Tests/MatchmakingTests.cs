using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

/// <summary>Two headless game processes find each other by quick match and by friend code.</summary>
public sealed partial class MatchmakingTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);
    private readonly List<string> _dataDirs = new();
    private readonly List<GameProcess> _games = new();
    private Process? _server;
    private readonly StringBuilder _serverOut = new();

    [GeneratedRegex(@"Joined room '(?<room>[^']+)' \((?<count>\d+) participants?\)")]
    private static partial Regex JoinedLine();

    [GeneratedRegex(@"entered room '(?<room>[^']+)' \((?<count>\d+) participants?\)")]
    private static partial Regex EnteredLine();

    [GeneratedRegex(@"Room server listening on 127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex ListeningLine();

    public void Dispose()
    {
        foreach (GameProcess g in _games)
        {
            g.Dispose();
        }
        if (_server is { HasExited: false })
        {
            _server.Kill(entireProcessTree: true);
        }
        _server?.Dispose();
        foreach (string d in _dataDirs)
        {
            try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static TheoryData<string> Kinds => new() { "quick", "friend" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Two_games_meet_through_the_dedicated_room_server(string kind)
    {
        int port = await StartDedicatedServerAsync();
        string match = Match(kind);
        string[] common = { "--rooms", $"127.0.0.1:{port}", "--no-embedded", "--auto-match", match };
        await MeetAsync(common, common, kind);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Two_games_meet_through_the_room_server_the_first_one_hosts(string kind)
    {
        string match = Match(kind);
        await MeetAsync(new[] { "--auto-match", match }, new[] { "--auto-match", match }, kind, embedded: true);
    }

    // A fresh friend code per run, so that no room of an earlier run is met.
    private static string Match(string kind) =>
        kind == "quick" ? "quick" : $"friend:E{Random.Shared.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    private async Task MeetAsync(string[] firstArgs, string[] secondArgs, string kind, bool embedded = false)
    {
        GameProcess first = Start(firstArgs);
        Match firstJoin = await WaitForLineAsync(first, JoinedLine(), "the first game's join");
        Assert.Equal("1", firstJoin.Groups["count"].Value);
        if (embedded)
        {
            string o = first.Output;
            Assert.True(o.Contains("Room server started on 127.0.0.1:7777", StringComparison.Ordinal)
                || o.Contains("Using the room server already running on 127.0.0.1:7777", StringComparison.Ordinal), o);
        }

        GameProcess second = Start(secondArgs);
        Match secondJoin = await WaitForLineAsync(second, JoinedLine(), "the second game's join");
        string room = firstJoin.Groups["room"].Value;
        Assert.Equal(room, secondJoin.Groups["room"].Value);
        Assert.Equal("2", secondJoin.Groups["count"].Value);
        Match entered = await WaitForLineAsync(first, EnteredLine(), "the first game seeing the second");
        Assert.Equal(room, entered.Groups["room"].Value);
        Assert.Equal("2", entered.Groups["count"].Value);
        if (kind == "friend")
        {
            Assert.Equal(firstArgs[^1]["friend:".Length..], room);
        }
        if (embedded)
        {
            Assert.Contains("Using the room server already running on 127.0.0.1:7777", second.Output, StringComparison.Ordinal);
        }

        // Both went on into the match scene.
        Assert.True(await second.WaitForOutputAsync("Scene 'InGame' loaded.", Patience), second.Output);
        Assert.Contains("Scene 'InGame' loaded.", first.Output, StringComparison.Ordinal);
    }

    private GameProcess Start(string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cf-e2e-match-" + Guid.NewGuid().ToString("N"));
        _dataDirs.Add(dir);
        var all = new List<string> { "--headless", "--quit-after", "60", "--data-dir", dir };
        all.AddRange(args);
        GameProcess g = GameProcess.Start(all.ToArray());
        _games.Add(g);
        return g;
    }

    private static async Task<Match> WaitForLineAsync(GameProcess game, Regex line, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            Match m = line.Match(game.Output);
            if (m.Success)
            {
                return m;
            }
            await Task.Delay(50);
        }
        Assert.Fail($"timed out waiting for {what}. Output:\n{game.Output}");
        throw new TimeoutException(what);
    }

    private async Task<int> StartDedicatedServerAsync()
    {
        string root = GameProcess.RepoRoot;
        string config = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(GameProcess.GameDll))!) ?? "Debug";
        string dll = Path.Combine(root, "src", "Rooms.Server", "bin", config, "net10.0", "Cratefall.Rooms.Server.dll");
        Assert.True(File.Exists(dll), "Build the solution first: " + dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--port", "0", "--bind", "127.0.0.1" })
        {
            psi.ArgumentList.Add(a);
        }
        _server = Process.Start(psi)!;
        _server.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (_serverOut) { _serverOut.AppendLine(e.Data); } } };
        _server.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (_serverOut) { _serverOut.AppendLine(e.Data); } } };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            string text;
            lock (_serverOut) { text = _serverOut.ToString(); }
            Match m = ListeningLine().Match(text);
            if (m.Success)
            {
                return int.Parse(m.Groups["port"].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            Assert.False(_server.HasExited, "The room server ended: " + text);
            await Task.Delay(50);
        }
        Assert.Fail("The room server did not start.");
        return 0;
    }
}
