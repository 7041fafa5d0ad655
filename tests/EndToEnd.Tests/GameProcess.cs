/*
 * Starts the built game as a child process, directly or through a launcher command, and gathers
 * both its output streams in one text buffer. Start finds the build through GameDll and RepoRoot
 * and hands over to StartAs, whose constructor call begins the reading. The reader callbacks and
 * the test share the buffer under one lock, so Output can be read while the game runs. Dispose
 * ends a game that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Cratefall.EndToEnd.Tests;

/// <summary>Runs the built game as a real process and collects its output.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly object _lock = new();

    private GameProcess(Process p)
    {
        _process = p;
        // The callbacks run on other threads, and the two streams may deliver at once, hence the
        // lock. A null Data marks the end of a stream and is not a line.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (_lock) { _out.AppendLine(e.Data); } } };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (_lock) { _out.AppendLine(e.Data); } } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    /// <summary>The process id (its window carries it).</summary>
    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get { lock (_lock) { return _out.ToString(); } }
    }

    public static string GameDll
    {
        get
        {
            string root = RepoRoot;
            // The separators on both sides make only a whole folder name count:
            // bin/Release/net10.0 selects Release, a folder called MyRelease does not. The game
            // must be built in the same configuration as the tests.
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            string dll = Path.Combine(root, "src", "Game", "bin", config, "net10.0", "Cratefall.dll");
            if (!File.Exists(dll))
            {
                throw new FileNotFoundException("Build the game first.", dll);
            }
            return dll;
        }
    }

    public static string RepoRoot
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx")))
                {
                    return d.FullName;
                }
            }
            throw new DirectoryNotFoundException("Repository root not found.");
        }
    }

    public static GameProcess Start(params string[] args) => StartAs([], new Dictionary<string, string>(), GameDll, args);

    /// <summary>
    /// Starts the game in <paramref name="gameDll"/> through <paramref name="launcher"/> (for example a
    /// command that runs it as another user).
    /// </summary>
    public static GameProcess StartAs(IReadOnlyList<string> launcher, IReadOnlyDictionary<string, string> environment, string gameDll, params string[] args)
    {
        // The launcher's first entry becomes the program and the rest precede "dotnet": [setpriv,
        // --clear-groups] gives "setpriv --clear-groups dotnet gameDll args", an empty list
        // "dotnet gameDll args".
        var psi = new ProcessStartInfo(launcher.Count > 0 ? launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in launcher.Skip(1)) { psi.ArgumentList.Add(a); }
        if (launcher.Count > 0) { psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(gameDll);
        foreach (string a in args) { psi.ArgumentList.Add(a); }
        // Sets or replaces single variables; the others are inherited from the test process.
        foreach ((string name, string value) in environment) { psi.Environment[name] = value; }
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>Ends the game at once, as a crash or a closed terminal would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
    }

    /// <summary>Waits for the process to end; kills it after the timeout.</summary>
    public async Task<int> WaitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeout}. Output:\n{Output}");
        }
        // The overload without a timeout also waits for the redirected streams to end, so Output
        // is complete once the exit code is returned.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until the output holds <paramref name="text"/>.</summary>
    public async Task<bool> WaitForOutputAsync(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) { return true; }
            // An ended game stops the wait early. Its last lines may have come in after the check
            // above, so the text is searched once more.
            if (_process.HasExited) { return Output.Contains(text, StringComparison.Ordinal); }
            await Task.Delay(50);
        }
        return false;
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle and leaves the program running, so it is
        // killed first.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
