/*
 * Starts games and services for a test and keeps hold of them, so that Dispose can end them even
 * when an assertion fails halfway. Services are started with StartServiceAsync, which reads the
 * port they really bound from their output; the caller then passes that port to StartGame in the
 * arguments. WaitForLineAsync polls a game's output for one of the patterns kept here. Folders are
 * handed out by NewDir and deleted last, once the processes that use them have been ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

/// <summary>
/// The built services and headless games one test starts as processes, each reading its own data folder;
/// all of them are ended and their folders removed with the rig.
/// </summary>
internal sealed partial class ProcessRig : IDisposable
{
    /// <summary>
    /// This limit applies to each wait on its own, not to a test as a whole.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);

    private readonly string _prefix;
    private readonly int _quitAfter;
    private readonly List<string> _dataDirs = [];
    private readonly Dictionary<GameProcess, string> _games = [];
    private readonly List<Process> _services = [];

    public ProcessRig(string prefix, int quitAfter)
    {
        _prefix = prefix;
        _quitAfter = quitAfter;
    }

    /// <summary>
    /// The optional "s" accepts both "(1 participant)" and "(2 participants)".
    /// </summary>
    [GeneratedRegex(@"Joined room '(?<room>[^']+)' \((?<count>\d+) participants?\)")]
    public static partial Regex JoinedLine();

    [GeneratedRegex(@"entered room '(?<room>[^']+)' \((?<count>\d+) participants?\)")]
    public static partial Regex EnteredLine();

    [GeneratedRegex(@"Room server listening on 127\.0\.0\.1:(?<port>\d+)")]
    public static partial Regex RoomsListening();

    [GeneratedRegex(@"listening on:? http://127\.0\.0\.1:(?<port>\d+)")]
    public static partial Regex BackendListening();

    /// <summary>
    /// Only makes up a path and notes it for removal; the folder itself is not created here. If no
    /// process creates it, the delete in Dispose fails with an IOException that is swallowed.
    /// </summary>
    public string NewDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"cf-e2e-{_prefix}-" + Guid.NewGuid().ToString("N"));
        _dataDirs.Add(dir);
        return dir;
    }

    /// <summary>A headless game with a data folder of its own.</summary>
    public GameProcess StartGame(IEnumerable<string> args)
    {
        string dir = NewDir();
        var all = new List<string> { "--headless", "--quit-after", _quitAfter.ToString(CultureInfo.InvariantCulture), "--data-dir", dir };
        all.AddRange(args);
        GameProcess g = GameProcess.Start([.. all]);
        _games[g] = dir;
        return g;
    }

    public string DataDirOf(GameProcess game) => _games[game];

    /// <summary>
    /// Searches the whole output so far, so a line printed before the call counts too, and a second
    /// wait with the same pattern returns the same first match.
    /// </summary>
    public static async Task<Match> WaitForLineAsync(GameProcess game, Regex line, string what)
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
        // Assert.Fail has already thrown; this line is here because the compiler still wants the
        // path to end in a return or a throw.
        throw new TimeoutException(what);
    }

    /// <summary>Starts a built service of the solution and reads its bound port from its output.</summary>
    public async Task<(Process Process, int Port)> StartServiceAsync(string project, Regex listening, params string[] args)
    {
        // Takes the build configuration from the folder two levels above the game's dll: for
        // bin/Release/net10.0/x.dll the steps give bin/Release/net10.0, then bin/Release, then
        // "Release".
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
        // Registered before the wait for its port, so a service that never reports one is still
        // ended by Dispose.
        _services.Add(p);
        // Both streams report on background threads, hence the lock around the shared builder; a
        // null Data only marks the end of a stream.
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
                return (p, int.Parse(m.Groups["port"].Value, CultureInfo.InvariantCulture));
            }
            // Checked after the match, so a service that ends early fails at once with its output
            // instead of using up the whole patience.
            Assert.False(p.HasExited, $"{project} ended: {text}");
            await Task.Delay(50);
        }
        Assert.Fail($"{project} did not start.");
        return (p, 0);
    }

    public void Dispose()
    {
        foreach (GameProcess g in _games.Keys)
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
}
