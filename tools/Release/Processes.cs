/*
 * Runs outside commands to their end and turns a non-zero exit code into a ReleaseException.
 * RunAsync lets the command write to this process's own output, while CaptureAsync collects it as
 * text; both leave the starting, waiting and killing to RunCoreAsync.
 */
using System.Diagnostics;
using System.Text;

namespace Cratefall.Release;

/// <summary>Runs the SDK's commands.</summary>
internal static class Processes
{
    /// <summary>Runs a command, passing its output through, and fails when it does.</summary>
    public static async Task RunAsync(string file, IEnumerable<string> arguments, string workingDirectory, CancellationToken cancel)
    {
        (int code, _) = await RunCoreAsync(file, arguments, workingDirectory, capture: false, cancel).ConfigureAwait(false);
        if (code != 0)
        {
            throw new ReleaseException($"'{file} {string.Join(' ', arguments)}' failed with exit code {code}.");
        }
    }

    /// <summary>Runs a command and returns what it printed; fails when it fails.</summary>
    public static async Task<string> CaptureAsync(string file, IEnumerable<string> arguments, string workingDirectory, CancellationToken cancel)
    {
        (int code, string output) = await RunCoreAsync(file, arguments, workingDirectory, capture: true, cancel).ConfigureAwait(false);
        if (code != 0)
        {
            // The output goes into the message because capturing kept it off the console.
            throw new ReleaseException($"'{file} {string.Join(' ', arguments)}' failed with exit code {code}:\n{output}");
        }
        return output;
    }

    private static async Task<(int Code, string Output)> RunCoreAsync(string file, IEnumerable<string> arguments, string workingDirectory, bool capture, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = capture,
            RedirectStandardError = capture,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            // ArgumentList takes care of quoting, so a path with spaces stays one argument.
            start.ArgumentList.Add(argument);
        }
        // The SDK's own first-run and telemetry notes are noise in a release log.
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using Process process = Process.Start(start) ?? throw new ReleaseException($"Cannot start {file}.");
        var output = new StringBuilder();
        if (capture)
        {
            // The two streams raise their events on other threads, possibly at once, so the shared
            // builder is locked. Null data marks a stream's end and adds no line.
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
            // Reading both streams while the command runs keeps it from blocking on a full pipe.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        try
        {
            // With redirected output this also waits for the streams to end, so the text is
            // complete when it is read below.
            await process.WaitForExitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Cancelling ends just the wait, not the command, so it is killed together with the
            // processes it started before the cancellation goes on to the caller.
            process.Kill(entireProcessTree: true);
            throw;
        }
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }
}
