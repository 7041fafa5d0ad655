/*
 * Turns a list of bot counts into one result each, written as a JSON file and a console line, with
 * a table of all of them at the end. RunAsync checks every count, then calls RunLevelAsync for one
 * count after another, so two levels never share a server or compete for the machine.
 * RunLevelAsync steers its child processes through text lines and hands two Sample snapshots and
 * the workers' reports to Result, which turns the differences into rates and percentages. The
 * order inside a level matters: all bots joined, start line sent, first sample, second sample,
 * reports, shutdown.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cratefall.Rooms.Bench;

/// <summary>
/// WarmupS, WindowS and DrainS are seconds and are scaled to microseconds for the start line. Rate
/// is sends per second for each bot. Label names the result files as well as the results, so two
/// runs with the same label, bot count and OutDir overwrite each other's files.
/// </summary>
internal sealed record RunSettings(
    int[] Bots, int? Workers, double WarmupS, double WindowS, double DrainS, int Rate, string OutDir, int TickMs,
    string? RulesFile, bool SingleThreadedTransport, string Label, bool Metrics = false);

/// <summary>
/// Runs the relay workload against our room server, one bot count at a time: a fresh server process, worker
/// processes with whole rooms each, join → 0.5 s → warm-up → measured window → more sending → 1 s settle.
/// At the window's edges it reads the server's CPU (process and threads), memory, the UDP counters and the
/// machine from /proc; the workers' latency histograms are merged at the end.
/// </summary>
internal static class Coordinator
{
    /// <summary>
    /// Workers go on receiving this long after their last send before they report, so messages
    /// still in flight at the stop time can be read.
    /// </summary>
    private const long SettleUs = 1_000_000;

    /// <summary>
    /// Returns 2 when a count is refused, 1 when at least one level failed, and 0 otherwise.
    /// </summary>
    public static async Task<int> RunAsync(RunSettings s)
    {
        // Every level is checked before anything starts: a count that cannot be honoured is never run as another.
        var plans = new List<BotPlan>();
        foreach (int n in s.Bots)
        {
            if (!BotPlan.TryCreate(n, s.Workers, out var plan, out var error))
            {
                await Console.Error.WriteLineAsync("refused: " + error).ConfigureAwait(false);
                return 2;
            }
            plans.Add(plan!);
        }
        Directory.CreateDirectory(s.OutDir);
        var results = new List<RunResult>();
        foreach (var plan in plans)
        {
            RunResult r;
            try
            {
                // Only a BenchFailure becomes a failed result and lets the next level run; other
                // exceptions end the whole run.
                r = await RunLevelAsync(plan, s).ConfigureAwait(false);
            }
            catch (BenchFailure e)
            {
                r = new RunResult { Impl = s.Label, N = plan.Bots, Rooms = plan.Rooms, Workers = plan.Workers.Count, Failed = e.Message, When = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture) };
            }
            results.Add(r);
            string file = Path.Combine(s.OutDir, string.Create(CultureInfo.InvariantCulture, $"{s.Label}-{plan.Bots}.json"));
            // Written after each level rather than at the end, so finished levels stay on disk if
            // a later one throws.
            await File.WriteAllTextAsync(file, JsonSerializer.Serialize(r, Json.Options) + "\n").ConfigureAwait(false);
            Console.WriteLine(Summary(r));
        }
        Console.WriteLine();
        Console.Write(Table(results));
        return results.Any(r => r.Failed != null) ? 1 : 0;
    }

    /// <summary>
    /// Runs one level from server start to shutdown. A missing join or a dead server surfaces as
    /// BenchFailure, which the caller records, and the finally block still stops the processes.
    /// </summary>
    private static async Task<RunResult> RunLevelAsync(BotPlan plan, RunSettings s)
    {
        var ci = CultureInfo.InvariantCulture;
        var serverArgs = new List<string> { "server", "--port", "0", "--tick-ms", s.TickMs.ToString(ci) };
        if (s.RulesFile != null)
        {
            serverArgs.AddRange(["--rules", s.RulesFile]);
        }
        if (s.SingleThreadedTransport)
        {
            serverArgs.Add("--single-threaded-transport");
        }
        if (s.Metrics)
        {
            serverArgs.Add("--metrics");
        }
        using var server = ChildProcess.StartSelf(serverArgs);
        var workers = new List<ChildProcess>();
        try
        {
            var listening = await server.ExpectAsync("LISTENING ", TimeSpan.FromSeconds(20), "the server's LISTENING line").ConfigureAwait(false);
            // The server was started with port 0, so the real port is known only from the second
            // word of its LISTENING line; the workers and the UDP drop counters need that number.
            int port = int.Parse(listening.Split(' ')[1], ci);
            // Taken before the workers are spawned, so the join time includes their process start.
            long joinStart = MonoClock.NowUs();
            foreach (var share in plan.Workers)
            {
                workers.Add(ChildProcess.StartSelf(["worker", "--host", "127.0.0.1", "--port", port.ToString(ci),
                    "--first", share.First.ToString(ci), "--count", share.Count.ToString(ci), "--rate", s.Rate.ToString(ci)]));
            }

            // Grows with the load: 600 bots give 60 s + 60 s = 120 s. A worker stops waiting for
            // joins by itself 60 s after its last connect and then reports how many are ready, so
            // a partial join normally shows up in the count below, not as a timeout.
            var joinTimeout = TimeSpan.FromMilliseconds(60_000 + (plan.Bots * 100));
            var readies = await Task.WhenAll(workers.Select(w => w.ExpectAsync("{\"t\":\"ready\"", joinTimeout, "a worker's ready line"))).ConfigureAwait(false);
            double joinS = (MonoClock.NowUs() - joinStart) / 1e6;
            int joined = readies.Sum(l => JsonDocument.Parse(l).RootElement.GetProperty("clients").GetInt32());
            if (joined < plan.Bots)
            {
                throw new BenchFailure($"only {joined} of {plan.Bots} bots were in their rooms with all six avatars after {joinS:F1} s; nothing was measured");
            }

            // Half a second ahead, so the workers can read the start line before sending is due.
            // With 5 s warm-up, 10 s window and 2 s drain, ws is t0 + 5,000,000, we is t0 +
            // 15,000,000 and stop is t0 + 17,000,000. Workers compare these values with their own
            // MonoClock, so the clock must have the same origin in every process.
            long t0 = MonoClock.NowUs() + 500_000;
            long ws = t0 + (long)(s.WarmupS * 1e6), we = ws + (long)(s.WindowS * 1e6), stop = we + (long)(s.DrainS * 1e6);
            string startLine = string.Create(ci, $"{{\"t\":\"start\",\"t0\":{t0},\"ws\":{ws},\"we\":{we},\"stop\":{stop},\"settleUs\":{SettleUs}}}");
            foreach (var w in workers)
            {
                await w.WriteLineAsync(startLine).ConfigureAwait(false);
            }

            await SleepUntilAsync(ws).ConfigureAwait(false);
            // Sampled before the mark is sent, so waiting for the server's answer does not shift
            // the start of the CPU interval.
            var sample0 = Sample.Take(server.Pid, port, workers);
            await server.WriteLineAsync("mark").ConfigureAwait(false);
            await server.ExpectAsync("{\"t\":\"marked\"", TimeSpan.FromSeconds(10), "the server's mark").ConfigureAwait(false);
            await SleepUntilAsync(we).ConfigureAwait(false);
            // Sampled before the report is requested, which keeps the cost of building that report
            // out of the CPU figures. The workers keep sending through the drain time, so load
            // does not fall away at the window's edge.
            var sample1 = Sample.Take(server.Pid, port, workers);
            var memory = ProcStats.Memory(server.Pid);
            await server.WriteLineAsync("report").ConfigureAwait(false);
            var serverLine = await server.ExpectAsync("{\"t\":\"report\"", TimeSpan.FromSeconds(10), "the server's report").ConfigureAwait(false);
            var serverReport = JsonDocument.Parse(serverLine).RootElement.GetProperty("server").Deserialize<ServerReport>(Json.Options);

            // Counted from about the window's end. A worker reports after drain plus 1 s settle,
            // so a 2 s drain means a report after about 3 s against a limit of 32 s.
            var reportTimeout = TimeSpan.FromSeconds(s.DrainS + 30);
            var reportLines = await Task.WhenAll(workers.Select(w => w.ExpectAsync("{\"t\":\"report\"", reportTimeout, "a worker's report"))).ConfigureAwait(false);
            var reports = reportLines.Select(l => JsonSerializer.Deserialize<WorkerReport>(l, Json.Worker)!).ToArray();
            return Result(plan, s, joined, joinS, sample0, sample1, memory, serverReport, reports);
        }
        finally
        {
            // Workers are stopped before the server they are connected to, on success and on
            // failure alike.
            foreach (var w in workers)
            {
                await w.StopAsync(null, TimeSpan.FromSeconds(5)).ConfigureAwait(false);
                w.Dispose();
            }
            await server.StopAsync("stop", TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
    }

    private static RunResult Result(BotPlan plan, RunSettings s, int joined, double joinS, Sample a, Sample b, (long RssKb, long HwmKb) memory,
        ServerReport? server, WorkerReport[] reports)
    {
        // The real time between the samples, since a wake-up is not exact. CPU and UDP figures
        // divide by it, while message rates divide by the nominal WindowS because the workers were
        // given the exact edges.
        double seconds = (b.AtUs - a.AtUs) / 1e6;
        // Converts clock ticks to percent of one core, so a process busy on several cores exceeds
        // 100. At 100 ticks per second, 250 ticks over 10 s are 2.5 CPU seconds, or 25 %.
        double Pct(long ticks) => ticks / (double)ProcStats.ClockTicksPerSecond / seconds * 100;
        var hist = new LatencyHistogram();
        foreach (var r in reports)
        {
            // Buckets are added up before percentiles are taken, because percentiles of separate
            // workers cannot be averaged into a correct overall one.
            hist.AddSparse(r.Hist);
        }
        long sentWin = reports.Sum(r => r.SentWin), recvWin = reports.Sum(r => r.RecvWin);
        // Each message should reach everyone in the room but its sender: with six to a room, 1,000
        // sends expect 5,000 deliveries.
        long expected = sentWin * (BotPlan.RoomSize - 1);
        // Pairs by position, which works because both samples walk the same worker list in the
        // same order.
        var workerCpu = a.Workers.Zip(b.Workers, (x, y) => Math.Round(Pct(y - x), 0)).ToArray();
        // Busy share is one minus the idle share: 4,000 ticks in total with 1,000 idle give 75 %.
        // NaN means the counters did not move.
        double machineBusy = b.MachineTotal == a.MachineTotal ? double.NaN
            : (1 - ((b.MachineIdle - a.MachineIdle) / (double)(b.MachineTotal - a.MachineTotal))) * 100;
        return new RunResult
        {
            Impl = s.Label,
            N = plan.Bots,
            Rooms = plan.Rooms,
            Workers = plan.Workers.Count,
            Joined = joined,
            JoinS = Math.Round(joinS, 1),
            ServerCpuPct = Math.Round(Pct(b.Server.Total - a.Server.Total), 1),
            ServerSysPct = Math.Round(Pct(b.Server.Kernel - a.Server.Kernel), 1),
            ServerThreads = b.Server.Threads,
            ServerBusyThreads = ProcStats.BusiestThreads(a.Threads, b.Threads, seconds),
            ServerRssMb = Math.Round(memory.RssKb / 1024.0, 1),
            ServerHwmMb = Math.Round(memory.HwmKb / 1024.0, 1),
            P50Ms = Math.Round(hist.PercentileUs(50) / 1000, 2),
            P99Ms = Math.Round(hist.PercentileUs(99) / 1000, 2),
            P999Ms = Math.Round(hist.PercentileUs(99.9) / 1000, 2),
            MaxMs = Math.Round(reports.Max(r => r.MaxUs) / 1000.0, 2),
            SentPerS = (long)Math.Round(sentWin / s.WindowS),
            DeliveredPerS = (long)Math.Round(recvWin / s.WindowS),
            TargetDeliveredPerS = (long)plan.Bots * (BotPlan.RoomSize - 1) * s.Rate,
            DropPct = expected > 0 ? Math.Round((1 - (recvWin / (double)expected)) * 100, 3) : double.NaN,
            LoadgenCpuPct = Math.Round(workerCpu.Sum(), 0),
            LoadgenWorkerMaxCpuPct = workerCpu.Max(),
            MachineBusyPct = Math.Round(machineBusy, 0),
            UdpDatagramsInPerS = PerSecond(b.Udp, a.Udp, "InDatagrams", seconds),
            UdpRcvbufErrorsPerS = PerSecond(b.Udp, a.Udp, "RcvbufErrors", seconds),
            UdpDropsServerSockPerS = (long)Math.Round((b.Drops.Server - a.Drops.Server) / seconds),
            UdpDropsClientSocksPerS = (long)Math.Round((b.Drops.Others - a.Drops.Others) / seconds),
            LateSendResyncs = reports.Sum(r => r.LateSkips),
            Leaves = reports.Sum(r => r.Leaves),
            Errors = reports.Sum(r => r.Errors),
            JoinFailed = reports.Sum(r => r.JoinFailed),
            WindowS = s.WindowS,
            RateHz = s.Rate,
            WorkerCpuPct = workerCpu,
            When = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            LoadAvgStart = a.Load,
            LoadAvgEnd = b.Load,
            Server = server,
        };
    }

    /// <summary>
    /// Gives 0 when the counter is missing from either sample, so a zero can also mean the figure
    /// was not available.
    /// </summary>
    private static long PerSecond(Dictionary<string, long> after, Dictionary<string, long> before, string key, double seconds) =>
        after.TryGetValue(key, out long y) && before.TryGetValue(key, out long x) ? (long)Math.Round((y - x) / seconds) : 0;

    /// <summary>
    /// Takes an absolute MonoClock time, so delays in earlier steps do not add up; a time already
    /// past returns at once.
    /// </summary>
    private static async Task SleepUntilAsync(long us)
    {
        long left = us - MonoClock.NowUs();
        if (left > 0)
        {
            await Task.Delay(TimeSpan.FromMicroseconds(left)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Flattens the scalar fields to name=value pairs. Arrays and nested objects are skipped, and
    /// null fields are already dropped by Json.Options. NaN is serialised as a string, so it prints
    /// as a plain NaN.
    /// </summary>
    public static string Summary(RunResult r)
    {
        var sb = new StringBuilder("SUMMARY");
        foreach (var p in JsonSerializer.SerializeToElement(r, Json.Options).EnumerateObject())
        {
            if (p.Value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
            {
                sb.Append(' ').Append(p.Name).Append('=').Append(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText());
            }
        }
        return sb.ToString();
    }

    /// <summary>The runs as a markdown table.</summary>
    public static string Table(IEnumerable<RunResult> rows)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // Header, separator and both row forms below must keep the same 17 columns; the failed row
        // fills up with empty cells for that reason.
        sb.AppendLine("| bots | p50 ms | p99 ms | p99.9 ms | max ms | undelivered % | delivered msg/s (target) | server CPU % of 1 core (busiest threads) | server cores per 1,000 bots | kernel % | RSS MB | loadgen CPU % (busiest worker) | machine busy % | load avg start / end | packets out/s | tick p99 µs | alloc B per relayed frame: tick thread / process |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            if (r.Failed != null)
            {
                sb.AppendLine(ci, $"| {r.N} | failed: {r.Failed} |||||||||||||||| ");
                continue;
            }
            // Null when the server's report held no figures; those cells then stay empty.
            var v = r.Server;
            sb.AppendLine(ci, $"| {r.N} | {r.P50Ms:0.##} | {r.P99Ms:0.##} | {r.P999Ms:0.##} | {r.MaxMs:0.##} | {r.DropPct:0.###} | {r.DeliveredPerS} ({r.TargetDeliveredPerS}) | {r.ServerCpuPct:0.#} ({r.ServerBusyThreads}) | {r.CoresPer1000:0.00} | {r.ServerSysPct:0.#} | {r.ServerRssMb:0.#} | {r.LoadgenCpuPct:0} ({r.LoadgenWorkerMaxCpuPct:0}) | {r.MachineBusyPct:0} | {r.LoadAvgStart:0.##} / {r.LoadAvgEnd:0.##} | {v?.PacketsOutPerS:0} | {v?.TickP99Us:0} | {v?.TickThreadAllocBytesPerRelayedFrame:0.000} / {v?.ProcessAllocBytesPerRelayedFrame:0.00} |");
        }
        return sb.ToString();
    }
}

/// <summary>What /proc says at one edge of the window.</summary>
internal sealed record Sample(long AtUs, CpuTicks Server, Dictionary<int, (string Name, long Ticks)> Threads, long[] Workers,
    long MachineTotal, long MachineIdle, Dictionary<string, long> Udp, (long Server, long Others) Drops, double Load)
{
    /// <summary>
    /// Reads the sources one after another, so the values are close together but not from a single
    /// instant. A vanished server throws BenchFailure and fails the level, whereas a worker that
    /// cannot be read counts as 0 ticks.
    /// </summary>
    public static Sample Take(int serverPid, int port, List<ChildProcess> workers)
    {
        var threads = ProcStats.Threads(serverPid);
        var server = ProcStats.Process(serverPid) ?? throw new BenchFailure("the server process is gone");
        var machine = ProcStats.MachineCpu();
        return new Sample(MonoClock.NowUs(), server, threads, workers.Select(w => ProcStats.Process(w.Pid)?.Total ?? 0).ToArray(),
            machine.Total, machine.Idle, ProcStats.UdpCounters(), ProcStats.UdpDrops(port), ProcStats.LoadAverage());
    }
}
