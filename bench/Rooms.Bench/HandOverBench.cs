using System.Globalization;
using System.Text;
using Cratefall.NetConditions;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server;
using Cratefall.Rooms.Transport.InMemory;

namespace Cratefall.Rooms.Bench;

/// <summary>
/// What the hand-over to another shard adds to a join, on simulated networks: a server of two shards and its clients
/// on an in-memory network with a virtual clock (1 ms steps), so the figure is the protocol's round trips under the
/// link's delay and loss, not this machine's speed. A host on a perfect link holds a friend room on shard 0 (the
/// joiner's own: no hand-over) or on shard 1 (hand-over); the joiner, on the measured link, is timed from
/// <c>Connect</c> to <c>OnJoinedRoom</c>, as a player who enters a friend code right at start would be.
/// </summary>
internal static class HandOverBench
{
    private const int FirstPort = 7777;

    public static int Run(int trials, string levels)
    {
        var table = new StringBuilder();
        table.AppendLine("| network | room on | trials | failed | join p50 ms | join p95 ms | join p99 ms | join max ms |");
        table.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (string level in levels.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            double loss = double.Parse(level, CultureInfo.InvariantCulture);
            var conditions = new LinkConditions { LossPercent = loss }.WithDelayRange(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(150));
            foreach (bool handOver in new[] { false, true })
            {
                var samples = new List<double>();
                int failed = 0;
                for (int i = 0; i < trials; i++)
                {
                    double ms = Trial(conditions, handOver, seed: (i * 2) + 1);
                    if (ms < 0)
                    {
                        failed++;
                    }
                    else
                    {
                        samples.Add(ms);
                    }
                }
                samples.Sort();
                table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {loss}% loss, 50–150 ms each way | {(handOver ? "the other shard (handed over)" : "the joiner's shard")} | {trials} | {failed} | {Pct(samples, 50):0} | {Pct(samples, 95):0} | {Pct(samples, 99):0} | {(samples.Count > 0 ? samples[^1] : double.NaN):0} |"));
                Console.Error.WriteLine(table.ToString().Split('\n')[^2]);
            }
        }
        Console.Write(table);
        return 0;
    }

    /// <summary>Virtual milliseconds from the joiner's connect to its join; -1 when it did not join within 30 s.</summary>
    private static double Trial(LinkConditions conditions, bool handOver, int seed)
    {
        var network = new InMemoryNetwork();
        var options = BenchServer.Options(1, null, false);
        options.Shards = 2;
        options.Transport = network;
        options.TimeProvider = network.Clock;
        options.ManualTick = true;
        using var server = new RoomServer(options);
        server.Start(FirstPort);
        using var host = Client(network, new ConditionsLink(new LinkConditions(), seed), new ConditionsLink(new LinkConditions(), seed), handOver ? FirstPort + 1 : FirstPort);
        if (!Step(network, server, () => host.InLobby, 5000, host))
        {
            return -1;
        }
        host.JoinOrCreateRoom("HOV01", new RoomOptions { MaxPlayers = 6, IsVisible = false });
        if (!Step(network, server, () => host.InRoom, 5000, host))
        {
            return -1;
        }
        using var joiner = Client(network, new ConditionsLink(conditions, seed), new ConditionsLink(conditions, seed + 1), FirstPort);
        double start = network.NowMs;
        bool asked = false;
        bool joined = Step(network, server, () =>
        {
            if (!asked && joiner.InLobby)
            {
                asked = true;
                joiner.JoinOrCreateRoom("HOV01", new RoomOptions { MaxPlayers = 6, IsVisible = false });
            }
            return joiner.InRoom;
        }, 30_000, host, joiner);
        if (!joined || joiner.CurrentRoom!.Participants.Count != 2)
        {
            Console.Error.WriteLine($"trial failed: {joiner.State} after {network.NowMs - start:0} ms");
            return -1;
        }
        return network.NowMs - start;
    }

    private static RoomClient Client(InMemoryNetwork network, ConditionsLink up, ConditionsLink down, int port)
    {
        var c = new RoomClient();
        c.Connect(new RoomClientSettings
        {
            Host = "127.0.0.1",
            Port = port,
            GameVersion = "1.0",
            Transport = network.Links(up, down),
            TimeProvider = network.Clock,
            UseBackgroundThreads = false,
            DisconnectTimeoutMs = 10_000,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        });
        return c;
    }

    private static bool Step(InMemoryNetwork network, RoomServer server, Func<bool> done, double maxMs, params RoomClient[] clients)
    {
        double end = network.NowMs + maxMs;
        while (!done())
        {
            if (network.NowMs > end)
            {
                return false;
            }
            network.Advance(1);
            server.Tick();
            foreach (var c in clients)
            {
                c.Service();
            }
        }
        return true;
    }

    private static double Pct(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * p / 100) - 1, 0, sorted.Count - 1)];
}
