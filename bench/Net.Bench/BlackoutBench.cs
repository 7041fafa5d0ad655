/*
 * Runs all its trials at once against one in-process room server, on a thread for each combination
 * of blackout length, victim role and trial number. Trial puts two clients in a room of their own,
 * cuts the victim's proxy, services both until the victim is back or time runs out, and returns an
 * Outcome. Run waits for the threads, groups the outcomes by length and role, and has Times turn
 * the timestamps the clients recorded into table cells.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cratefall.NetConditions;
using Cratefall.Rooms.Server;

namespace Cratefall.Net.Bench;

/// <summary>
/// A player whose network goes dark for a while (a stalled Wi-Fi, a tunnel): everything lost both ways for
/// 3, 8, 15 or 30 s, then the network is back. The player ("victim") goes through the proxy with 50–150 ms of
/// delay; a second player in the same room ("observer") is on a perfect link. Recorded per trial: what the
/// observer saw (away, the master role, back or gone), and when the victim was back in the match after the
/// network came back.
/// </summary>
internal static class BlackoutBench
{
    /// <summary>
    /// Start and End are Stopwatch timestamps, the zero points for the table's times. Trial has
    /// already disposed both clients when Run reads them, so here they serve as holders of recorded
    /// times.
    /// </summary>
    private sealed record Outcome(int Seconds, bool VictimWasMaster, long Start, long End, BenchClient Victim, BenchClient Observer, int VictimActor, bool SameSeat);

    public static string Run(IReadOnlyList<int> seconds, int trials)
    {
        using var server = new RoomServer(BenchServer.Options());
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
                    // The lambda captures variables, not values, and t is one variable for the
                    // whole loop: without this copy a thread could see a later number.
                    int seed = t;
                    threads.Add(new Thread(() =>
                    {
                        var o = Trial(server.Port, delay, s, victimIsMaster, name, seed);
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
        table.AppendLine("| blackout | victim | trials | back in the same seat | observer saw it away after, ms | observer became master after, ms | victim back in the match after the blackout's end, ms | observer saw it back after the end, ms | observer saw it leave after the start, ms |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|");
        // A trial that returned null left no outcome, so it is missing from the trials count, and
        // a group without outcomes gets no row. False sorts before true, which puts "not master"
        // first.
        foreach (var g in outcomes.GroupBy(o => (o.Seconds, o.VictimWasMaster)).OrderBy(g => g.Key.Seconds).ThenBy(g => g.Key.VictimWasMaster))
        {
            var list = g.ToList();
            string away = Times(list, o => o.Observer.OthersAwayAt.GetValueOrDefault(o.VictimActor), o => o.Start);
            string master = g.Key.VictimWasMaster ? Times(list, o => o.Observer.BecameMasterAt, o => o.Start) : "–";
            string back = Times(list, o => o.Victim.ReconnectedAt, o => o.End);
            string seen = Times(list, o => o.Observer.OthersBackAt.GetValueOrDefault(o.VictimActor), o => o.End);
            string left = Times(list, o => o.Observer.OthersLeftAt.GetValueOrDefault(o.VictimActor), o => o.Start);
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {g.Key.Seconds} s | {(g.Key.VictimWasMaster ? "master" : "not master")} | {list.Count} | {list.Count(o => o.SameSeat)} of {list.Count} | {away} | {master} | {back} | {seen} | {left} |"));
        }
        table.AppendLine();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Load (1 min) at start / end: {loadStart} / {Machine.LoadAverage()}."));
        return table.ToString();
    }

    private static string Times(List<Outcome> list, Func<Outcome, long> at, Func<Outcome, long> from)
    {
        // A missing dictionary entry reads as 0 and is dropped, as is an event before the
        // reference time: with from at 5000, 0 and 4000 go and 7000 stays. A cell can therefore
        // list fewer values than the row has trials.
        var values = list.Where(o => at(o) > from(o)).Select(o => BenchClient.Ms(from(o), at(o))).OrderBy(v => v).ToList();
        return values.Count == 0 ? "–" : string.Join(", ", values.Select(v => v.ToString("0", CultureInfo.InvariantCulture)));
    }

    private static Outcome? Trial(int serverPort, LinkConditions delay, int seconds, bool victimIsMaster, string room, int seed)
    {
        using var proxy = ConditionsProxy.ForLoopback(serverPort, delay, seed: seconds * 10 + seed);
        // Join order sets the role: the victim goes first when it is to be the master, second
        // otherwise.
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
            // Both clients are still serviced in the dark. The limit leaves a second of slack:
            // 4000 ms for a 3 s blackout.
            BenchClient.RunFrames(() => !proxy.IsBlackedOut(), (seconds * 1000) + 1000, victim, observer);
            long end = Stopwatch.GetTimestamp();
            // Asking for a reconnect later than end ignores one from before the network returned.
            // The result is not checked: after 10 s without success the outcome is still recorded,
            // with the missing times left out of the table.
            BenchClient.RunFrames(() => (victim.ReconnectedAt > end && observer.OthersBackAt.ContainsKey(victimActor)) || victim.DisconnectedAt != 0, 10_000, victim, observer);
            // The same seat means still in the room, under the actor number from before the
            // blackout, and without a disconnect on the way.
            bool same = victim.Client.InRoom && victim.Client.LocalActorNumber == victimActor && victim.DisconnectedAt == 0;
            return new Outcome(seconds, victimIsMaster, start, end, victim, observer, victimActor, same);
        }
        finally
        {
            victim.Dispose();
            observer.Dispose();
        }
    }
}
