/*
 * Runs a server project's dll under the dotnet host and gathers both of its output streams in one
 * buffer. Start leaves the server running for the caller, who follows it with WaitForAsync and
 * must dispose it, while RunAsync sees a command through to its end. The stream callbacks fill the
 * buffer on background threads, so each access to it takes the same lock.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

/// <summary>A built server executable run as a process, with its output collected.</summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();

    /// <summary>
    /// The handlers are attached before reading begins, so no early line is lost. Both streams are
    /// read, because a child blocks once a redirected pipe nobody empties is full.
    /// </summary>
    private ServiceProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (_out) { _out.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (_out) { _out.AppendLine(e.Data); } } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_out) { return _out.ToString(); } }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The dll of a server project under src/, as built for this test run's configuration.</summary>
    public static string Dll(string project)
    {
        // The separators on both sides demand a whole folder called Release; a longer folder name
        // that merely contains the word counts as Debug.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        string dll = Path.Combine(GameProcess.RepoRoot, "src", project, "bin", config, "net10.0", $"Cratefall.{project}.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Build the solution first.", dll);
    }

    public static ServiceProcess Start(string project, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll(project));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return new ServiceProcess(Process.Start(psi)!);
    }

    /// <summary>Runs a command of a server executable to its end; answers its exit code and output.</summary>
    public static async Task<(int Code, string Output)> RunAsync(string project, params string[] args)
    {
        using var run = Start(project, args);
        // After 60 seconds the wait throws OperationCanceledException, and leaving the method then
        // disposes the run, which kills the process.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await run._process.WaitForExitAsync(cts.Token);
        // The wait without a timeout returns only once the redirected streams are read to their
        // end, so the output returned below is complete.
        run._process.WaitForExit();
        return (run._process.ExitCode, run.Output);
    }

    /// <summary>Waits for a line matching <paramref name="pattern"/> and answers the match.</summary>
    public async Task<Match> WaitForAsync(Regex pattern, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (pattern.Match(Output) is { Success: true } m)
            {
                return m;
            }

            // Tested after the pattern, so a line already collected from a process that has since
            // ended still counts; otherwise the wait stops early instead of running to the
            // timeout.
            if (_process.HasExited)
            {
                break;
            }

            await Task.Delay(50);
        }

        throw new TimeoutException($"No line matching {pattern} within {timeout}. Output:\n{Output}");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill does not wait for the process to be gone, so it gets up to ten seconds to let
            // go of its files and ports.
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }
}
