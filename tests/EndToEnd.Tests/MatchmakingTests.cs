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
    private readonly List<Process> _services = new();

    [GeneratedRegex(@"Joined room '(?<room>[^']+)' \((?<count>\d+) participants?\)")]
    private static partial Regex JoinedLine();

    [GeneratedRegex(@"entered room '(?<room>[^']+)' \((?<count>\d+) participants?\)")]
    private static partial Regex EnteredLine();

    [GeneratedRegex(@"Room server listening on 127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex RoomsListening();

    [GeneratedRegex(@"listening on:? http://127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex BackendListening();

    public void Dispose()
    {
        foreach (GameProcess g in _games)
        {
            g.Dispose();
        }
        foreach (Process p in _services)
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

    public static TheoryData<string> Kinds => new() { "quick", "friend" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Two_games_meet_through_the_dedicated_room_server(string kind)
    {
        int port = await StartServiceAsync("Rooms.Server", RoomsListening(), "--port", "0", "--bind", "127.0.0.1");
        // Nothing is embedded, so the games need a backend to sign in before they reach the lobby.
        int backend = await StartServiceAsync("Backend.Server", BackendListening(), "--urls", "http://127.0.0.1:0", "--data-dir", NewDir(), "--create", "--game-version", "0.0.1");
        string match = Match(kind);
        string[] common = { "--rooms", $"127.0.0.1:{port}", "--backend", $"http://127.0.0.1:{backend}", "--no-embedded", "--auto-match", match };
        await MeetAsync(common, common, kind);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Two_games_meet_through_the_room_server_the_first_one_hosts(string kind)
    {
        // The backend is a process of this test's own: sign-ins then meet no other test's limits or data.
        int backend = await StartServiceAsync("Backend.Server", BackendListening(), "--urls", "http://127.0.0.1:0", "--data-dir", NewDir(), "--create", "--game-version", "0.0.1");
        string match = Match(kind);
        string[] args = { "--backend", $"http://127.0.0.1:{backend}", "--auto-match", match };
        await MeetAsync(args, args, kind, embedded: true);
    }

    // A fresh friend code per run, so that no room of an earlier run is met.
    private static string Match(string kind) =>
        kind == "quick" ? "quick" : $"friend:E{Random.Shared.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    private async Task MeetAsync(string[] firstArgs, string[] secondArgs, string kind, bool embedded = false)
    {
        GameProcess first = Start(firstArgs);
        Match firstJoin = await WaitForLineAsync(first, JoinedLine(), "the first game's join");
        if (embedded)
        {
            string o = first.Output;
            bool hosts = o.Contains("Room server started on 127.0.0.1:7777", StringComparison.Ordinal);
            Assert.True(hosts || o.Contains("Using the room server already running on 127.0.0.1:7777", StringComparison.Ordinal), o);
            if (!hosts && kind == "quick")
            {
                // Another game on this machine serves the default port; its open rooms may hold players of
                // its own, so who meets whom in a quick match is not this test's to say.
                return;
            }
        }
        Assert.Equal("1", firstJoin.Groups["count"].Value);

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

    private string NewDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cf-e2e-match-" + Guid.NewGuid().ToString("N"));
        _dataDirs.Add(dir);
        return dir;
    }

    private GameProcess Start(string[] args)
    {
        var all = new List<string> { "--headless", "--quit-after", "60", "--data-dir", NewDir() };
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

    /// <summary>Starts a built service of the solution and reads its bound port from its output.</summary>
    private async Task<int> StartServiceAsync(string project, Regex listening, params string[] args)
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
        Process p = Process.Start(psi)!;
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
            Match m = listening.Match(text);
            if (m.Success)
            {
                return int.Parse(m.Groups["port"].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            Assert.False(p.HasExited, $"{project} ended: {text}");
            await Task.Delay(50);
        }
        Assert.Fail($"{project} did not start.");
        return 0;
    }
}
