using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cratefall.NetConditions;
using Cratefall.Rooms.Server;

namespace Cratefall.Net.Bench;

/// <summary>
/// A player whose network goes dark for a while (a stalled Wi-Fi, a tunnel): everything lost both ways for
/// 3, 8 or 15 s, then the network is back. The player ("victim") goes through the proxy with 50–150 ms of
/// delay; a second player in the same room ("observer") is on a perfect link. Recorded per trial: whether the
/// victim was dropped and when, what the observer saw, and where the victim stands once the network is back.
/// </summary>
internal static class BlackoutBench
{
    private sealed record Outcome(int Seconds, bool VictimWasMaster, long Start, BenchClient Victim, BenchClient Observer, int VictimActor, bool InRoomAfter);

    public static string Run(IReadOnlyList<int> seconds, int trials)
    {
        using var server = new RoomServer(new RoomServerOptions());
        server.Start(0, "127.0.0.1");
        var delay = new LinkConditions().WithDelayRange(Level.MinDelay, Level.MaxDelay);
        var outcomes = new List<Outcome>();
        int room = 0;
        var threads = new List<Thread>();
        foreach (int s in seconds)
        {
            foreach (bool victimIsMaster in new[] { false, true })
            {
                for (int t = 0; t < trials; t++)
                {
                    string name = "B" + Interlocked.Increment(ref room).ToString(CultureInfo.InvariantCulture);
                    threads.Add(new Thread(() =>
                    {
                        var o = Trial(server.Port, delay, s, victimIsMaster, name);
                        if (o != null)
                        {
                            lock (outcomes)
                            {
                                outcomes.Add(o);
                            }
                        }
                    }));
                }
            }
        }
        string loadStart = Machine.LoadAverage();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var table = new StringBuilder();
        table.AppendLine("| blackout | victim | trials | victim dropped | victim's notice after blackout start, ms (cause) | observer saw the victim leave after, ms | observer became master after, ms | victim in the room 3 s after the blackout |");
        table.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var g in outcomes.GroupBy(o => (o.Seconds, o.VictimWasMaster)).OrderBy(g => g.Key.Seconds).ThenBy(g => g.Key.VictimWasMaster))
        {
            var list = g.ToList();
            string notices = string.Join(", ", list.Where(o => o.Victim.DisconnectedAt != 0)
                .Select(o => string.Create(CultureInfo.InvariantCulture, $"{BenchClient.Ms(o.Start, o.Victim.DisconnectedAt):0} ({o.Victim.Cause})")));
            string left = string.Join(", ", list.Where(o => o.Observer.OthersLeftAt.ContainsKey(o.VictimActor))
                .Select(o => string.Create(CultureInfo.InvariantCulture, $"{BenchClient.Ms(o.Start, o.Observer.OthersLeftAt[o.VictimActor]):0}")));
            string master = string.Join(", ", list.Where(o => o.Observer.BecameMasterAt > o.Start)
                .Select(o => string.Create(CultureInfo.InvariantCulture, $"{BenchClient.Ms(o.Start, o.Observer.BecameMasterAt):0}")));
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {g.Key.Seconds} s | {(g.Key.VictimWasMaster ? "master" : "not master")} | {list.Count} | {list.Count(o => o.Victim.DisconnectedAt != 0)} | {Or(notices)} | {Or(left)} | {Or(master)} | {list.Count(o => o.InRoomAfter)} of {list.Count} |"));
        }
        table.AppendLine();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Load (1 min) at start / end: {loadStart} / {Machine.LoadAverage()}."));
        return table.ToString();
    }

    private static string Or(string text) => text.Length > 0 ? text : "–";

    private static Outcome? Trial(int serverPort, LinkConditions delay, int seconds, bool victimIsMaster, string room)
    {
        using var proxy = ConditionsProxy.ForLoopback(serverPort, delay, seed: seconds);
        // The first into the room is its master.
        BenchClient first, second;
        var victim = new BenchClient(proxy.Port, "blackout", room);
        var observer = new BenchClient(serverPort, "blackout", room);
        (first, second) = victimIsMaster ? (victim, observer) : (observer, victim);
        try
        {
            // Joins in order: hold the second back until the first is in.
            if (!BenchClient.RunFrames(() => first.JoinedAt != 0, 20_000, first)
                || !BenchClient.RunFrames(() => second.JoinedAt != 0 && first.Client.CurrentRoom!.Participants.Count == 2, 20_000, first, second))
            {
                return null;
            }
            BenchClient.RunFor(1000, victim, observer);
            int victimActor = victim.Client.LocalActorNumber;
            long start = Stopwatch.GetTimestamp();
            proxy.Blackout(TimeSpan.FromSeconds(seconds));
            BenchClient.RunFor((seconds * 1000) + 3000, victim, observer);
            return new Outcome(seconds, victimIsMaster, start, victim, observer, victimActor, victim.Client.InRoom);
        }
        finally
        {
            victim.Dispose();
            observer.Dispose();
        }
    }
}
