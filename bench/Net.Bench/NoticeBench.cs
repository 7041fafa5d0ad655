/*
 * Builds one table row for each way a server can go, one row after another so that the scenarios
 * do not load each other. For three of them Silent, Killed and Stopped supply a Trial, which
 * brings a client into a room, ends the server and returns the moment it did; Measure runs the
 * trials in parallel and services each client until it has disconnected. HostClosed does the same
 * for several players on one server and times the last to hear. Counters and causes are shared
 * between the trial threads, so they are updated with Interlocked or under a lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cratefall.NetConditions;
using Cratefall.Rooms.Server;

namespace Cratefall.Net.Bench;

/// <summary>
/// How long a player in a room takes to learn that the server is gone: a server that falls silent (every
/// datagram lost from then on, as when its machine or network goes), a server process killed, and a
/// server stopped cleanly. The client is serviced once per frame, as in the game.
/// </summary>
internal static class NoticeBench
{
    public static string Run(int trials, string serverDll)
    {
        var table = new StringBuilder();
        table.AppendLine("| server | network | trials | noticed | cause | notice p50 ms | notice max ms | load (1 min) start / end |");
        table.AppendLine("|---|---|---|---|---|---|---|---|");
        var delay = new LinkConditions().WithDelayRange(Level.MinDelay, Level.MaxDelay);
        table.AppendLine(Measure("falls silent (all traffic lost)", "50–150 ms", trials, Silent(delay)));
        table.AppendLine(Measure("process killed", "direct", trials, Killed(serverDll)));
        table.AppendLine(Measure("stopped cleanly", "50–150 ms", trials, Stopped(delay)));
        table.AppendLine(HostClosed(trials, delay, others: 5));
        return table.ToString();
    }

    /// <summary>
    /// The game that hosts the room server closes: the time until the last of <paramref name="others"/> players
    /// in its room (each through its own 50–150 ms link) has heard why.
    /// </summary>
    private static string HostClosed(int trials, LinkConditions delay, int others)
    {
        string loadStart = Machine.LoadAverage();
        var lastNotice = new Samples();
        // Holds the distinct causes in a fixed order, so a row with one entry means that all the
        // noticed trials ended alike.
        var causes = new SortedSet<string>(StringComparer.Ordinal);
        int noticed = 0;
        var threads = Enumerable.Range(0, trials).Select(n => new Thread(() =>
        {
            var options = BenchServer.Options();
            // Options() builds a new object on each call, so this setting stays within the trial.
            options.HostedByPlayer = true;
            using var server = new RoomServer(options);
            server.Start(0, "127.0.0.1");
            // The seeds differ for each link: player 3 of trial 2 gets 23. With more than ten
            // players the seeds of neighbouring trials would overlap.
            var proxies = Enumerable.Range(0, others).Select(k => ConditionsProxy.ForLoopback(server.Port, delay, seed: (n * 10) + k)).ToList();
            var clients = proxies.Select(p => new BenchClient(p.Port, "host", "H" + n.ToString(CultureInfo.InvariantCulture))).ToArray();
            try
            {
                // Each client must also see the full room, not just have joined. A trial that does
                // not get this far still counts in the trials column, but not as noticed.
                if (!BenchClient.RunFrames(() => clients.All(c => c.JoinedAt != 0 && c.Client.CurrentRoom!.Participants.Count == others), 30_000, clients))
                {
                    return;
                }
                BenchClient.RunFor(1000, clients);
                // Taken before Stop, so the time Stop itself needs is part of the result.
                long at = Stopwatch.GetTimestamp();
                server.Stop("bench: the hosting game closed");
                if (BenchClient.RunFrames(() => clients.All(c => c.DisconnectedAt != 0), 10_000, clients))
                {
                    Interlocked.Increment(ref noticed);
                    // The slowest player decides: notices after 80, 95 and 120 ms give 120.
                    lastNotice.Add(clients.Max(c => BenchClient.Ms(at, c.DisconnectedAt)));
                    lock (causes)
                    {
                        foreach (var c in clients)
                        {
                            causes.Add(c.Cause.ToString()!);
                        }
                    }
                }
            }
            finally
            {
                // Clients go first, then their proxies, and the server last, when its using
                // declaration ends.
                foreach (var c in clients)
                {
                    c.Dispose();
                }
                proxies.ForEach(p => p.Dispose());
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        string row = string.Create(CultureInfo.InvariantCulture,
            $"| its host game closed: the last of {others} players | 50–150 ms | {trials} | {noticed} | {string.Join(", ", causes)} | {Samples.F(lastNotice.Percentile(50))} | {Samples.F(lastNotice.Max)} | {loadStart} / {Machine.LoadAverage()} |");
        Console.Error.WriteLine(row);
        return row;
    }

    /// <summary>One trial: brings a client into a room, ends the server its way, returns the moment it did and the client.</summary>
    private delegate (long EndedAt, BenchClient Client, IDisposable Owned)? Trial(int n);

    /// <summary>
    /// Runs the trials on a thread each and sums them up in a row. The trials column shows the
    /// number asked for, so the gap to "noticed" covers both clients that never got into a room and
    /// those that heard nothing within 30 s.
    /// </summary>
    private static string Measure(string what, string network, int trials, Trial trial)
    {
        string loadStart = Machine.LoadAverage();
        var notice = new Samples();
        var causes = new SortedSet<string>(StringComparer.Ordinal);
        int noticed = 0;
        var threads = Enumerable.Range(0, trials).Select(n => new Thread(() =>
        {
            if (trial(n) is not { } started)
            {
                return;
            }
            var (endedAt, client, owned) = started;
            // The inner using ends first: the client is disposed before the server or proxy it
            // talks to.
            using (owned)
            using (client)
            {
                if (BenchClient.RunFrames(() => client.DisconnectedAt != 0, 30_000, client))
                {
                    Interlocked.Increment(ref noticed);
                    notice.Add(BenchClient.Ms(endedAt, client.DisconnectedAt));
                    lock (causes)
                    {
                        causes.Add(client.Cause.ToString()!);
                    }
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        string row = string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {network} | {trials} | {noticed} | {string.Join(", ", causes)} | {Samples.F(notice.Percentile(50))} | {Samples.F(notice.Max)} | {loadStart} / {Machine.LoadAverage()} |");
        Console.Error.WriteLine(row);
        return row;
    }

    /// <summary>
    /// Returns a client the caller must dispose, or null, with the client already disposed, if it
    /// did not join within 20 s or was out of the room again a second later.
    /// </summary>
    private static BenchClient? InRoom(int port, int n)
    {
        var client = new BenchClient(port, "notice", "N" + n.ToString(CultureInfo.InvariantCulture));
        // A second in the room first, so the connection is settled (pings flowing) as in a match.
        if (BenchClient.RunFrames(() => client.JoinedAt != 0, 20_000, client))
        {
            BenchClient.RunFor(1000, client);
            if (client.Client.InRoom)
            {
                return client;
            }
        }
        client.Dispose();
        return null;
    }

    /// <summary>
    /// An hour far outlasts the 30 s that Measure waits, so the link does not come back during a
    /// trial. The server itself keeps running.
    /// </summary>
    private static Trial Silent(LinkConditions delay) => ThroughProxy(delay, (_, proxy) => proxy.Blackout(TimeSpan.FromHours(1)));

    /// <summary>
    /// The proxy stays up after the stop, until Measure disposes it, so what the server sends on
    /// stopping can still reach the client.
    /// </summary>
    private static Trial Stopped(LinkConditions delay) => ThroughProxy(delay, (server, _) => server.Stop("bench: server stopping"));

    /// <summary>An in-process server behind a proxy with <paramref name="conditions"/>; <paramref name="end"/> makes the server go.</summary>
    private static Trial ThroughProxy(LinkConditions conditions, Action<RoomServer, ConditionsProxy> end) => n =>
    {
        var server = new RoomServer(BenchServer.Options());
        server.Start(0, "127.0.0.1");
        var proxy = ConditionsProxy.ForLoopback(server.Port, conditions, seed: n);
        // From here one object stands for both, disposed in this order: the proxy, then the server
        // behind it.
        var owned = new Owned(proxy, server);
        var client = InRoom(proxy.Port, n);
        if (client == null)
        {
            // With null the caller gets nothing to dispose, so it has to happen here.
            owned.Dispose();
            return null;
        }
        long at = Stopwatch.GetTimestamp();
        end(server, proxy);
        return (at, client, owned);
    };

    /// <summary>
    /// Uses a real server process, since one inside the bench could not be killed without ending
    /// the bench too.
    /// </summary>
    private static Trial Killed(string serverDll) => n =>
    {
        int port = FreeUdpPort();
        var process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { serverDll, "--port", port.ToString(CultureInfo.InvariantCulture), "--status-interval", "0" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var listening = Stopwatch.StartNew();
        // Waits for the line that says the server listens, so the client does not connect too
        // early. If the process exits first, ReadLine gives null and the loop ends; InRoom then
        // fails and the trial returns null.
        while (process.StandardOutput.ReadLine() is { } line && !line.Contains("listening on", StringComparison.Ordinal) && listening.ElapsedMilliseconds < 20_000)
        {
        }
        // Keep reading so the server never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        var client = InRoom(port, n);
        if (client == null)
        {
            process.Kill();
            process.Dispose();
            return null;
        }
        long at = Stopwatch.GetTimestamp();
        // Kill leaves the process no chance to tell its clients, unlike Stop. The process object
        // is returned as the thing to dispose.
        process.Kill();
        return (at, client, process);
    };

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The socket closes on return, which
    /// frees the port for the server process to bind.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private sealed class Owned(params IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var i in items)
            {
                i.Dispose();
            }
        }
    }
}
