using System.Diagnostics;
using System.Text.Json;

namespace Cratefall.Rooms.Bench.Tests;

/// <summary>The bench as a user runs it: a process with a command line, its own server and worker processes.</summary>
public sealed class BenchRunTests : IDisposable
{
    private readonly string _out = Directory.CreateTempSubdirectory("rooms-bench-test").FullName;

    public void Dispose() => Directory.Delete(_out, recursive: true);

    public static TheoryData<string[], string> Refusals => new()
    {
        // The second count is refused before the first one runs.
        { ["--bots", "300,301"], "refused: 301 bots are not whole rooms of 6" },
        { ["--bots", "12", "--workers", "4"], "refused: 12 bots make 2 rooms, fewer than the 4 worker processes" },
        { ["--bots", "300,x"], "refused: --bots 300,x is not a list of whole numbers" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_count_it_cannot_honour_exits_non_zero_and_runs_nothing(string[] args, string message)
    {
        var (exit, _, err) = await RunBenchAsync(["run", .. args, "--out", _out], TimeSpan.FromSeconds(60));
        Assert.Equal(2, exit);
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_out));
    }

    [Fact]
    public async Task A_run_places_every_bot_and_reports_end_to_end_latency_undelivered_and_server_cpu()
    {
        // 6 rooms over 4 workers (2, 2, 1, 1 rooms): a split the old per-thread rounding turned into 0 bots.
        var (exit, stdout, err) = await RunBenchAsync(
            ["run", "--bots", "36", "--workers", "4", "--warmup", "0.5", "--window", "1.5", "--drain", "0.5", "--out", _out], TimeSpan.FromSeconds(120));
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{err}");

        var r = JsonSerializer.Deserialize<RunResult>(File.ReadAllText(Path.Combine(_out, "ours-36.json")), Json.Options)!;
        Assert.Null(r.Failed);
        Assert.Equal((36, 36, 6, 4), (r.N, r.Joined, r.Rooms, r.Workers));
        Assert.Equal(36 * 5 * 60, r.TargetDeliveredPerS);
        // Bots never send faster than their rate, and only relayed copies of states sent inside the window count:
        // never more than five per state (undelivered is computed from the exact counts, the rates are rounded).
        Assert.InRange(r.SentPerS!.Value, 1, (long)(36 * 60 * 1.1));
        Assert.True(r.DeliveredPerS > 0);
        Assert.InRange(r.DropPct!.Value, 0, 100);
        Assert.True(r.P50Ms > 0 && r.P50Ms <= r.P99Ms && r.P99Ms <= r.MaxMs + 0.01, $"p50 {r.P50Ms} p99 {r.P99Ms} max {r.MaxMs}");
        Assert.True(r.ServerCpuPct > 0 && r.CoresPer1000 > 0);
        Assert.Equal(4, r.WorkerCpuPct!.Length);
        Assert.NotNull(r.ServerBusyThreads);
        Assert.NotNull(r.Server);
        Assert.Equal((36, 6), (r.Server.Connections, r.Server.Rooms));
        Assert.True(r.Server.FramesRelayedPerS > 0);
        Assert.Contains("SUMMARY impl=ours n=36 ", stdout, StringComparison.Ordinal);
        Assert.Contains("| 36 | ", stdout, StringComparison.Ordinal);
    }

    private static async Task<(int Exit, string Out, string Err)> RunBenchAsync(string[] args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cratefall.Rooms.Bench.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the bench did not finish within {timeout.TotalSeconds:F0} s\n{await stdout}\n{await stderr}");
        }
        return (p.ExitCode, await stdout, await stderr);
    }
}
