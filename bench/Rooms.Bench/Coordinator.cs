using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cratefall.Rooms.Server;

namespace Cratefall.Rooms.Bench;

/// <summary>Hosts the server in this process, starts bot processes per load level, measures, writes RESULTS.md.</summary>
internal static class Coordinator
{
    public static int Run(int[] levels, int procs, int threads, int warmup, int seconds, int loopMs, string resultsPath)
    {
        if (Environment.GetEnvironmentVariable("ROOMS_BENCH_PRIORITY") == "1")
        {
            // The server is what is measured; on a shared machine let it run ahead of the bots and everyone else.
            Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.AboveNormal;
        }
        var rows = new List<LevelResult>();
        foreach (var bots in levels)
        {
            Console.WriteLine($"level {bots} bots ...");
            var r = RunLevel(bots, procs, threads, warmup, seconds, loopMs);
            rows.Add(r);
            Console.WriteLine(r.ToString());
        }
        File.WriteAllText(resultsPath, Report(rows, procs, threads, warmup, seconds, loopMs));
        Console.WriteLine("written " + resultsPath);
        return 0;
    }

    private static LevelResult RunLevel(int bots, int procs, int threads, int warmup, int seconds, int loopMs)
    {
        // Every bot comes from 127.0.0.1, so the per-address shares are lifted; the game's rules apply as in play.
        using var server = new RoomServer(new RoomServerOptions { DisconnectTimeoutMs = 10_000, MaxFramesPerSecond = 100_000, SingleThreadedTransport = Environment.GetEnvironmentVariable("ROOMS_BENCH_SINGLE") == "1",
            TickIntervalMs = int.TryParse(Environment.GetEnvironmentVariable("ROOMS_BENCH_TICK_MS"), out var t) ? t : 1,
            Rules = Environment.GetEnvironmentVariable("ROOMS_BENCH_RULES") is { Length: > 0 } rules ? RoomRules.Load(rules) : RoomRules.Default,
            MaxConnectionsPerAddress = int.MaxValue, MaxRoomsPerAddress = int.MaxValue, RoomCreationsPerMinutePerAddress = 1_000_000,
            RoomRequestsPerSecond = 1000, FreeJoinMisses = int.MaxValue });
        var probe = server.Engine.EnableProbe();
        server.Start(0, "127.0.0.1");
        Console.WriteLine($"server on port {server.Port}");
        // ROOMS_BENCH_METRICS=1: the server as an operator runs it with metrics, scraped every second.
        using var metrics = Environment.GetEnvironmentVariable("ROOMS_BENCH_METRICS") == "1" ? MetricsScraper.Start(server) : null;
        var children = new List<Process>();
        int perProc = bots / procs / threads / 6 * threads * 6;
        for (int i = 0; i < procs; i++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            {
                psi.ArgumentList.Add(typeof(Coordinator).Assembly.Location);
            }
            foreach (var a in new[] { "bots", "--port", server.Port.ToString(CultureInfo.InvariantCulture), "--count", perProc.ToString(CultureInfo.InvariantCulture),
                "--threads", threads.ToString(CultureInfo.InvariantCulture), "--warmup", warmup.ToString(CultureInfo.InvariantCulture),
                "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--prefix", "p" + i.ToString(CultureInfo.InvariantCulture), "--loop-ms", loopMs.ToString(CultureInfo.InvariantCulture) })
            {
                psi.ArgumentList.Add(a);
            }
            children.Add(Process.Start(psi)!);
        }
        var outputs = children.Select(c => c.StandardOutput.ReadToEndAsync()).ToArray();

        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        var load0 = LoadAverage();
        var engine = server.Engine;
        var s0 = server.GetStats();
        var tick0 = engine.TickTimes.Snapshot();
        var relay0 = probe.Histogram.Snapshot();
        long sent0 = engine.BytesSent, recv0 = engine.BytesReceived;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long total0 = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds - 1));
        double elapsed = sw.Elapsed.TotalSeconds;
        var s1 = server.GetStats();
        var tick1 = engine.TickTimes.Snapshot();
        var relay1 = probe.Histogram.Snapshot();
        long sent1 = engine.BytesSent, recv1 = engine.BytesReceived;
        var cpu1 = Process.GetCurrentProcess().TotalProcessorTime;
        long total1 = GC.GetTotalAllocatedBytes(precise: true);
        var load1 = LoadAverage();

        foreach (var c in children)
        {
            if (!c.WaitForExit(TimeSpan.FromSeconds(warmup + seconds + 30)))
            {
                c.Kill();
            }
        }
        var latency = new LatencyHistogram();
        int inRoom = 0;
        foreach (var o in outputs)
        {
            var line = o.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{'));
            if (line == null)
            {
                continue;
            }
            var report = JsonSerializer.Deserialize<BotReport>(line)!;
            inRoom += report.InRoom;
            latency.Merge(report.Buckets);
        }
        foreach (var c in children)
        {
            c.Dispose();
        }
        long relayed = s1.FramesRelayed - s0.FramesRelayed;
        return new LevelResult(
            Bots: perProc * procs,
            Connected: s1.Connections,
            InRoom: inRoom,
            Rooms: s1.Rooms,
            FramesInPerSecond: (s1.FramesReceived - s0.FramesReceived) / elapsed,
            FramesOutPerSecond: relayed / elapsed,
            PacketsOutPerSecond: (s1.PacketsSent - s0.PacketsSent) / elapsed,
            LatencyP50: latency.PercentileMs(0.50),
            LatencyP99: latency.PercentileMs(0.99),
            Samples: latency.Count,
            TickP99Micros: MicrosHistogram.Percentile(tick0, tick1, 0.99),
            RelayP50Micros: MicrosHistogram.Percentile(relay0, relay1, 0.50),
            RelayP99Micros: MicrosHistogram.Percentile(relay0, relay1, 0.99),
            RelayP999Micros: MicrosHistogram.Percentile(relay0, relay1, 0.999),
            BytesDownPerClient: (sent1 - sent0) / elapsed / Math.Max(1, s1.Connections),
            BytesUpPerClient: (recv1 - recv0) / elapsed / Math.Max(1, s1.Connections),
            TickThreadAllocPerFrame: relayed == 0 ? 0 : (double)(s1.AllocatedBytesOnTickThread - s0.AllocatedBytesOnTickThread) / relayed,
            ProcessAllocPerFrame: relayed == 0 ? 0 : (double)(total1 - total0) / relayed,
            CpuCoresPer1000: (cpu1 - cpu0).TotalSeconds / elapsed / Math.Max(1, s1.Connections) * 1000,
            CpuCores: (cpu1 - cpu0).TotalSeconds / elapsed,
            Load: load0 + " / " + load1);
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static string Report(List<LevelResult> rows, int procs, int threads, int warmup, int seconds, int loopMs)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.AppendLine("# Room server load benchmark");
        sb.AppendLine();
        sb.AppendLine(ci, $"Run: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, .NET {Environment.Version}; command: `{(Environment.GetEnvironmentVariable("ROOMS_BENCH_PRIORITY") == "1" ? "ROOMS_BENCH_PRIORITY=1 " : "")}dotnet run -c Release --project bench/Rooms.Bench -- {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}`.");
        sb.AppendLine(ci, $"Bots in {procs} processes x {threads} threads (transport in manual mode, each thread services its bots at least every {loopMs} ms), 6-player rooms joined by name, 60 Hz: every bot sends one 20-byte avatar state per tick, each room's master also a 20-byte room-object state. Server in the coordinator process, 1 ms tick, 127.0.0.1. Warm-up {warmup} s, measured {seconds - 1} s per level.");
        sb.AppendLine();
        sb.AppendLine("Server relay latency: each avatar/room-object state carries the sender's monotonic timestamp (same machine, shared clock), read just before the sender's immediate flush; the server (diagnostic probe, benchmark only) measures from that stamp until the relayed copies were handed to the transport at the end of its tick. It therefore includes the sender's send path, the kernel queue, the transport's receive thread, waiting for the tick and the tick itself; it excludes the transport's final send (its logic thread is woken at once).");
        sb.AppendLine();
        sb.AppendLine(ci, $"End-to-end latency: the same stamp to the receiving bot's callback; it adds the receiving bot's loop (each bot thread services all its bots, then sleeps up to {loopMs} ms) and is inflated by the bots' own CPU use on the shared machine.");
        sb.AppendLine();
        sb.AppendLine("| bots | connected | ready in room | rooms | frames in/s | frames out/s | packets out/s | server relay p50 ms | server relay p99 ms | server relay p99.9 ms | end-to-end p50 ms | end-to-end p99 ms | server tick p99 µs | down B/s per client | up B/s per client | alloc B per relayed frame (tick thread) | alloc B per relayed frame (process) | server CPU cores | CPU cores per 1,000 bots | machine load (1 min) at start / end |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            sb.AppendLine(ci, $"| {r.Bots} | {r.Connected} | {r.InRoom} | {r.Rooms} | {r.FramesInPerSecond:F0} | {r.FramesOutPerSecond:F0} | {r.PacketsOutPerSecond:F0} | {r.RelayP50Micros / 1000:F2} | {r.RelayP99Micros / 1000:F2} | {r.RelayP999Micros / 1000:F2} | {r.LatencyP50:F2} | {r.LatencyP99:F2} | {r.TickP99Micros:F0} | {r.BytesDownPerClient:F0} | {r.BytesUpPerClient:F0} | {r.TickThreadAllocPerFrame:F3} | {r.ProcessAllocPerFrame:F2} | {r.CpuCores:F2} | {r.CpuCoresPer1000:F2} | {r.Load} |");
        }
        return sb.ToString();
    }
}

internal sealed record LevelResult(int Bots, int Connected, int InRoom, int Rooms, double FramesInPerSecond, double FramesOutPerSecond,
    double PacketsOutPerSecond, double LatencyP50, double LatencyP99, long Samples, double TickP99Micros,
    double RelayP50Micros, double RelayP99Micros, double RelayP999Micros, double BytesDownPerClient,
    double BytesUpPerClient, double TickThreadAllocPerFrame, double ProcessAllocPerFrame, double CpuCoresPer1000, double CpuCores, string Load);
