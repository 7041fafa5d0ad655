/*
 * Launches the solution's built backend as a child process and hands it out only once it has
 * reported its address. StartAsync starts it, polls the captured output for the listening line and
 * fills Address from it. Output events arrive on other threads, so _output is used under its own
 * lock. Kill ends the process but leaves the captured output readable; Dispose also releases the
 * process.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Cratefall.EndToEnd.Tests;

/// <summary>The dedicated backend of the solution as a real process.</summary>
internal sealed partial class BackendServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private BackendServerProcess(Process process)
    {
        _process = process;
        // A null Data marks the end of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (_output) { _output.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (_output) { _output.AppendLine(e.Data); } } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The address it listens on, ending in '/'.</summary>
    public string Address { get; private set; } = "";

    public string Output
    {
        get { lock (_output) { return _output.ToString(); } }
    }

    [GeneratedRegex(@"Backend listening on (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ListeningLine();

    /// <summary>Starts it on <paramref name="url"/> (port 0 for any free one) with the database in <paramref name="dataDir"/>, made there on the first start.</summary>
    public static async Task<BackendServerProcess> StartAsync(string url, string dataDir)
    {
        // Two folders above the game's file is the build configuration: a path ending in
        // Release/net10.0/Game.dll gives "Release", so the server comes from the same kind of
        // build.
        string config = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(GameProcess.GameDll))!)!;
        string dll = Path.Combine(GameProcess.RepoRoot, "src", "Backend.Server", "bin", config, "net10.0", "Cratefall.Backend.Server.dll");
        Assert.True(File.Exists(dll), "Build the solution first: " + dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--urls", url, "--data-dir", dataDir, "--create" })
        {
            psi.ArgumentList.Add(a);
        }
        var server = new BackendServerProcess(Process.Start(psi)!);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60) && !server._process.HasExited)
        {
            if (ListeningLine().Match(server.Output) is { Success: true } m)
            {
                server.Address = m.Groups[1].Value;
                return server;
            }
            await Task.Delay(50);
        }
        // The caller never receives this instance on failure, so it is ended here, with its output
        // copied first for the message.
        string output = server.Output;
        server.Dispose();
        throw new TimeoutException("The backend did not start. Output:\n" + output);
    }

    /// <summary>Ends it at once, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        // A test may call Kill before Dispose calls it again; the check makes the second call do
        // nothing.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
