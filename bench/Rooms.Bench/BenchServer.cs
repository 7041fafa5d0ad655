using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cratefall.Rooms.Server;

namespace Cratefall.Rooms.Bench;

/// <summary>What the server counted between a "mark" and a "report" command (its own view of the window).</summary>
internal sealed record ServerReport(
    int Connections,
    int Rooms,
    double FramesInPerS,
    double FramesRelayedPerS,
    double PacketsOutPerS,
    double TickP99Us,
    double TickThreadAllocBytesPerRelayedFrame,
    double ProcessAllocBytesPerRelayedFrame,
    long Violations);

/// <summary>
/// The room server as the bench runs it: its own process, 127.0.0.1, the per-address shares lifted because every
/// bot comes from one address; everything else as the dedicated server runs. Prints "LISTENING port pid=..." and
/// then answers commands on stdin: "mark", "report" (one JSON line), "stop" (or end of input).
/// </summary>
internal static class BenchServer
{
    public static RoomServerOptions Options(int tickMs, string? rulesFile, bool singleThreaded) => new()
    {
        TickIntervalMs = tickMs,
        SingleThreadedTransport = singleThreaded,
        Rules = rulesFile is { Length: > 0 } ? RoomRules.Load(rulesFile) : RoomRules.Default,
        DisconnectTimeoutMs = 15_000,
        MaxConnectionsPerAddress = int.MaxValue,
        MaxRoomsPerAddress = int.MaxValue,
        RoomCreationsPerMinutePerAddress = 1_000_000,
        RoomRequestsPerSecond = 1000,
        FreeJoinMisses = int.MaxValue,
    };

    public static int Run(int port, int tickMs, string? rulesFile, bool singleThreaded, bool metrics)
    {
        using var server = new RoomServer(Options(tickMs, rulesFile, singleThreaded));
        server.Start(port, "127.0.0.1");
        // --metrics: the server as an operator runs it with metrics, scraped every second.
        using var scraper = metrics ? MetricsScraper.Start(server) : null;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"LISTENING {server.Port} pid={Environment.ProcessId} tick-ms={tickMs} transport={(singleThreaded ? "single-threaded" : "threaded")} dotnet={Environment.Version}"));
        var engine = server.Engine;
        (RoomServerStats Stats, long[] Ticks, long Allocated, long At)? mark = null;
        while (Console.In.ReadLine() is { } line && line != "stop")
        {
            if (line == "mark")
            {
                mark = (server.GetStats(), engine.TickTimes.Snapshot(), GC.GetTotalAllocatedBytes(precise: true), Stopwatch.GetTimestamp());
                Console.WriteLine("{\"t\":\"marked\"}");
            }
            else if (line == "report" && mark is { } m)
            {
                var s = server.GetStats();
                var ticks = engine.TickTimes.Snapshot();
                long allocated = GC.GetTotalAllocatedBytes(precise: true);
                double seconds = Stopwatch.GetElapsedTime(m.At).TotalSeconds;
                long relayed = s.FramesRelayed - m.Stats.FramesRelayed;
                var report = new ServerReport(s.Connections, s.Rooms,
                    (s.FramesReceived - m.Stats.FramesReceived) / seconds,
                    relayed / seconds,
                    (s.PacketsSent - m.Stats.PacketsSent) / seconds,
                    MicrosHistogram.Percentile(m.Ticks, ticks, 0.99),
                    relayed == 0 ? 0 : (double)(s.AllocatedBytesOnTickThread - m.Stats.AllocatedBytesOnTickThread) / relayed,
                    relayed == 0 ? 0 : (double)(allocated - m.Allocated) / relayed,
                    s.ProtocolViolations - m.Stats.ProtocolViolations);
                Console.WriteLine("{\"t\":\"report\",\"server\":" + JsonSerializer.Serialize(report, Json.Options) + "}");
            }
        }
        server.Stop("bench finished");
        return 0;
    }
}
