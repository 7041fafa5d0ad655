/*
 * Runs another instance of this program and exchanges text lines with it under time limits.
 * StartSelf launches the process, and the constructor starts PumpAsync, which alone reads its
 * stdout and moves the lines into a channel. ReadLineAsync and ExpectAsync take lines from that
 * channel, so a timeout abandons the wait and not a read in progress on the pipe. StopAsync asks
 * for an orderly end before it resorts to Kill, and Dispose kills whatever still runs.
 */
using System.Diagnostics;
using System.Threading.Channels;

namespace Cratefall.Rooms.Bench;

/// <summary>A run could not measure what it was asked to; the message says why.</summary>
internal sealed class BenchFailure(string message) : Exception(message);

/// <summary>A copy of this bench started in another mode, talked to by lines on its stdin and stdout.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Being unbounded, the channel lets the pump keep draining stdout while nobody reads, so the
    /// child does not block on a full pipe. SingleReader is a promise by the callers: only one read
    /// may be pending at a time.
    /// </summary>
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });

    private ChildProcess(Process process)
    {
        _process = process;
        _ = PumpAsync();
    }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Starts this bench's own executable with <paramref name="args"/>; stderr goes to ours.</summary>
    public static ChildProcess StartSelf(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path names the host, which needs the assembly path as
        // its first argument; the bench's own arguments follow it.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return new ChildProcess(Process.Start(psi) ?? throw new BenchFailure("cannot start " + psi.FileName));
    }

    public async Task WriteLineAsync(string line)
    {
        await _process.StandardInput.WriteLineAsync(line).ConfigureAwait(false);
        await _process.StandardInput.FlushAsync().ConfigureAwait(false);
    }

    /// <summary>The next stdout line, or null when the process closed its output.</summary>
    public async Task<string?> ReadLineAsync(TimeSpan timeout, string what)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            // Lines buffered before the output closed are still handed out; null comes only once
            // the channel is completed and empty. A line that arrives after a timeout waits for
            // the next call.
            return await _lines.Reader.WaitToReadAsync(cts.Token).ConfigureAwait(false) && _lines.Reader.TryRead(out var line) ? line : null;
        }
        catch (OperationCanceledException)
        {
            throw new BenchFailure($"no {what} within {timeout.TotalSeconds:F0} s");
        }
    }

    /// <summary>Reads lines until one starts with <paramref name="prefix"/>; other lines are passed on to our stderr.</summary>
    public async Task<string> ExpectAsync(string prefix, TimeSpan timeout, string what)
    {
        // One deadline covers all the lines read, so a chatty child cannot extend it by printing
        // others.
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            // The 1 ms floor keeps the span positive once the deadline has passed, as
            // ReadLineAsync passes it to a CancellationTokenSource.
            var left = TimeSpan.FromSeconds(Math.Max(0.001, (deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency));
            var line = await ReadLineAsync(left, what).ConfigureAwait(false) ?? throw new BenchFailure($"the process ended before {what}");
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }
            await Console.Error.WriteLineAsync($"[{Pid}] {line}").ConfigureAwait(false);
        }
    }

    public async Task StopAsync(string? stopLine, TimeSpan grace)
    {
        try
        {
            if (stopLine != null && !_process.HasExited)
            {
                await WriteLineAsync(stopLine).ConfigureAwait(false);
            }
            // End of input is a second stop signal: BenchServer's command loop, for one, ends on
            // it as well as on "stop".
            _process.StandardInput.Close();
            using var cts = new CancellationTokenSource(grace);
            await _process.WaitForExitAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            // Reached when the grace period runs out or the pipe is already broken or closed.
            Kill();
        }
    }

    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        // Covers runs that end in an exception before StopAsync; disposing the Process object
        // alone releases the handle and leaves the child running.
        if (!_process.HasExited)
        {
            Kill();
        }
        _process.Dispose();
    }

    private async Task PumpAsync()
    {
        while (await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            _lines.Writer.TryWrite(line);
        }
        // Completion wakes a waiting reader with null, so the end of the child is noticed at once
        // instead of at the timeout.
        _lines.Writer.TryComplete();
    }
}
