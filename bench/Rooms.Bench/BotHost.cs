/*
 * Simulates many players from one process and prints their latencies as a single merged histogram.
 * Run gives each thread its own bots and histogram, and the thread services the clients, ticks
 * them at 60 Hz and disconnects them at the common end time. The main thread joins the workers
 * before it merges, so the histograms need no lock; only the count of bots in their room is shared
 * while threads run.
 */
using System.Diagnostics;
using System.Text.Json;
using Cratefall.Rooms.Client;

namespace Cratefall.Rooms.Bench;

/// <summary>Runs many bots on a few threads in one process (transport in manual mode) and prints one JSON line.</summary>
internal static class BotHost
{
    public static int Run(int port, int count, int threads, int warmupSeconds, int measureSeconds, string prefix, int loopMs)
    {
        if (Environment.GetEnvironmentVariable("ROOMS_BENCH_PRIORITY") == "1")
        {
            // Bots are the load, not what is measured: they yield to the server.
            Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        var settings = new RoomClientSettings
        {
            Port = port,
            GameVersion = "bench",
            UseBackgroundThreads = false,
            DisconnectTimeoutMs = 10_000,
            SendRate = 60,
            SerializationRate = 60,
        };
        var histograms = new LatencyHistogram[threads];
        var groups = new List<Bot>[threads];
        var botsPerThread = count / threads;
        var workers = new Thread[threads];
        var start = Stopwatch.GetTimestamp();
        // Start and end are fixed before any thread begins, so all threads share one window: with
        // 5 s of warmup and 10 s of measuring it spans seconds 5 to 15 after start.
        var measureFrom = start + (warmupSeconds * Stopwatch.Frequency);
        var end = measureFrom + (measureSeconds * Stopwatch.Frequency);
        int inRoom = 0;
        for (int t = 0; t < threads; t++)
        {
            // The lambda needs its own copy, because t is one variable shared by all iterations
            // and would have moved on.
            int index = t;
            histograms[t] = new LatencyHistogram();
            groups[t] = [];
            workers[t] = new Thread(() =>
            {
                var bots = groups[index];
                for (int i = 0; i < botsPerThread; i++)
                {
                    // Six consecutive bots of one thread share a room.
                    bots.Add(new Bot(settings, $"{prefix}-{index}-{i / 6}", histograms[index]));
                }
                double tickTicks = Stopwatch.Frequency / 60.0;
                double nextTick = Stopwatch.GetTimestamp();
                bool measuring = false;
                while (Stopwatch.GetTimestamp() < end)
                {
                    long now = Stopwatch.GetTimestamp();
                    if (!measuring && now >= measureFrom)
                    {
                        measuring = true;
                        foreach (var b in bots)
                        {
                            b.Measuring = true;
                        }
                    }
                    foreach (var b in bots)
                    {
                        b.Client.Service();
                    }
                    if (now >= nextTick)
                    {
                        // Adding a fixed period avoids drift, while the lower bound limits
                        // catching up: a thread ten periods late resumes one period behind and
                        // sends a short burst instead of ten ticks in a row.
                        nextTick = Math.Max(nextTick + tickTicks, now - tickTicks);
                        foreach (var b in bots)
                        {
                            b.Tick();
                        }
                    }
                    // Sleep to the next tick when it is near: a bot needs little more than its 60 Hz send.
                    int wait = (int)Math.Min(loopMs, Math.Max(0, (nextTick - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency));
                    // With loopMs 5, 12 ms to the next tick gives a sleep of 5 ms and 3.4 ms gives
                    // 3. The cap keeps Service running between ticks; the 1 ms floor keeps an
                    // overdue thread from spinning.
                    Thread.Sleep(Math.Max(1, wait));
                }
                // Counted before the disconnects below, which take the bots out of their rooms.
                Interlocked.Add(ref inRoom, bots.Count(b => b.Client.InRoom && b.Ready));
                foreach (var b in bots)
                {
                    b.Client.Disconnect();
                }
            }) { IsBackground = true };
            workers[t].Start();
        }
        foreach (var w in workers)
        {
            w.Join();
        }
        var merged = new LatencyHistogram();
        foreach (var h in histograms)
        {
            merged.Merge(h.Buckets);
        }
        Console.WriteLine(JsonSerializer.Serialize(new BotReport(count, inRoom, merged.Buckets)));
        return 0;
    }
}

/// <summary>
/// Bots is the number asked for, InRoom those in a room and ready at the end. Buckets are raw
/// counts, which can still be added to those of other histograms, unlike finished percentiles.
/// </summary>
internal sealed record BotReport(int Bots, int InRoom, long[] Buckets);
