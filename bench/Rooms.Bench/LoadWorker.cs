using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Cratefall.Rooms.Client;

namespace Cratefall.Rooms.Bench;

/// <summary>The start line a worker reads: all times in monotonic microseconds.</summary>
internal sealed record StartLine(
    [property: JsonPropertyName("t0")] double T0,
    [property: JsonPropertyName("ws")] double Ws,
    [property: JsonPropertyName("we")] double We,
    [property: JsonPropertyName("stop")] double Stop,
    [property: JsonPropertyName("settleUs")] double SettleUs);

/// <summary>The report line a worker prints when it is done.</summary>
internal sealed record WorkerReport(
    string T, long SentWin, long SentTotal, long RecvWin, long RecvTotal, long MaxUs, long LateSkips, long Leaves, long Errors,
    long JoinFailed, int Clients, long[][] Hist);

/// <summary>
/// One load-generator process: <c>count</c> bots (whole rooms), one room client each with the transport in manual
/// mode, all driven from one thread. Speaks JSON lines with the coordinator: prints "ready" once every bot is in
/// its room and sees the others' avatars, reads "start", sends at <c>rate</c> Hz from t0 to stop, prints "report"
/// after the settle time. The same protocol and steps as the reference relays' load generator, so either
/// coordinator can drive it.
/// </summary>
internal static class LoadWorker
{
    public static int Run(string host, int port, int first, int count, int rate)
    {
        if (count <= 0 || count % BotPlan.RoomSize != 0 || first % BotPlan.RoomSize != 0)
        {
            Console.Error.WriteLine($"worker: {count} bots from {first} are not whole rooms of {BotPlan.RoomSize}");
            return 2;
        }
        var stats = new WorkerStats();
        var settings = new RoomClientSettings
        {
            Host = host,
            Port = port,
            GameVersion = "bench",
            UseBackgroundThreads = false,
            DisconnectTimeoutMs = 15_000,
            SendRate = rate,
            SerializationRate = rate,
        };
        var bots = new Bot[count];
        for (int i = 0; i < count; i++)
        {
            int id = first + i;
            bots[i] = new Bot(id, "r" + (id / BotPlan.RoomSize).ToString(CultureInfo.InvariantCulture), stats);
            bots[i].Client.Connect(settings);
            if (i % 60 == 59)
            {
                // In slices, so the server's accept path is not flooded.
                Pump(bots.AsSpan(0, i + 1), 50);
            }
        }
        long joinDeadline = MonoClock.NowUs() + 60_000_000;
        while (MonoClock.NowUs() < joinDeadline && !bots.All(b => b.Ready))
        {
            Pump(bots, 5);
        }
        int ready = bots.Count(b => b.Ready);
        stats.JoinFailed = count - ready;
        Out($"{{\"t\":\"ready\",\"clients\":{ready},\"joinFailed\":{stats.JoinFailed},\"pid\":{Environment.ProcessId}}}");

        // Keep the connections alive until the start line comes.
        var startLine = Task.Run(Console.In.ReadLine);
        while (!startLine.IsCompleted)
        {
            Pump(bots, 2);
        }
        if (startLine.Result is not { } line || JsonSerializer.Deserialize<StartLine>(line) is not { } start)
        {
            Console.Error.WriteLine("worker: no start line");
            return 1;
        }
        stats.WindowStart = (long)start.Ws;
        stats.WindowEnd = (long)start.We;
        long stopAt = (long)start.Stop;
        long reportAt = stopAt + (long)start.SettleUs;
        double periodUs = 1e6 / rate;
        foreach (var b in bots)
        {
            b.NextUs = (long)start.T0 + (long)(Random.Shared.NextDouble() * periodUs);
        }

        // One pass: every client receives (raising its callbacks), sends when due, and the transport flushes.
        while (true)
        {
            long passStart = MonoClock.NowUs();
            if (passStart >= reportAt)
            {
                break;
            }
            bool sending = passStart < stopAt;
            foreach (var b in bots)
            {
                b.Client.Service();
                if (sending && b.Ready && b.NextUs <= passStart)
                {
                    long now = MonoClock.NowUs();
                    if (now - b.NextUs > 100_000)
                    {
                        // Over 100 ms behind: resynchronise rather than burst the backlog.
                        stats.LateSkips++;
                        b.NextUs = now;
                    }
                    b.Send(now);
                    b.NextUs += (long)periodUs;
                }
            }
            // A pass under 1 ms is followed by a 1 ms sleep, as the reference load generator does: without it the
            // per-client polling would spin a core. It delays reading a delivered state by at most about 1 ms.
            if (MonoClock.NowUs() - passStart < 1000)
            {
                Thread.Sleep(1);
            }
        }
        var report = new WorkerReport("report", stats.SentWin, stats.SentTotal, stats.RecvWin, stats.RecvTotal, stats.MaxUs, stats.LateSkips,
            stats.Leaves, stats.Errors, stats.JoinFailed, ready, stats.Histogram.ToSparse());
        Out(JsonSerializer.Serialize(report, Json.Worker));
        foreach (var b in bots)
        {
            b.Client.Disconnect();
        }
        return 0;
    }

    private static void Pump(ReadOnlySpan<Bot> bots, int sleepMs)
    {
        foreach (var b in bots)
        {
            b.Client.Service();
        }
        Thread.Sleep(sleepMs);
    }

    private static void Out(string line)
    {
        Console.Out.Write(line + "\n");
        Console.Out.Flush();
    }
}
