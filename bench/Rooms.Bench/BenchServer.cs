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

    private static RoomServerStats Sum(RoomServer[] all)
    {
        var x = all.Select(a => a.GetStats()).ToArray();
        return new RoomServerStats(x.Sum(a => a.Connections), x.Sum(a => a.Rooms), x.Sum(a => a.PacketsReceived), x.Sum(a => a.FramesReceived),
            x.Sum(a => a.FramesRelayed), x.Sum(a => a.PacketsSent), x.Sum(a => a.ProtocolViolations), x.Sum(a => a.AllocatedBytesOnTickThread), x.Sum(a => a.Ticks));
    }

    public static int Run(int port, int tickMs, string? rulesFile, bool singleThreaded)
    {
        int shards = int.Parse(Environment.GetEnvironmentVariable("BENCH_INDEPENDENT_SHARDS") ?? "1", CultureInfo.InvariantCulture);
        var servers = Enumerable.Range(0, shards).Select(_ => new RoomServer(Options(tickMs, rulesFile, singleThreaded))).ToArray();
        foreach (var sv in servers) { sv.Start(0, "127.0.0.1"); }
        var server = servers[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"LISTENING {server.Port} pid={Environment.ProcessId} tick-ms={tickMs} transport={(singleThreaded ? "single-threaded" : "threaded")} dotnet={Environment.Version} ports={string.Join(',', servers.Select(x => x.Port))}"));
        var engine = server.Engine;
        (RoomServerStats Stats, long[] Ticks, long Allocated, long At)? mark = null;
        while (Console.In.ReadLine() is { } line && line != "stop")
        {
            if (line == "mark")
            {
                mark = (Sum(servers), engine.TickTimes.Snapshot(), GC.GetTotalAllocatedBytes(precise: true), Stopwatch.GetTimestamp());
                Console.WriteLine("{\"t\":\"marked\"}");
            }
            else if (line == "report" && mark is { } m)
            {
                var s = Sum(servers);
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
        foreach (var sv in servers) { sv.Stop("bench finished"); }
        return 0;
    }
}

internal static partial class BenchServerSum
{
}
