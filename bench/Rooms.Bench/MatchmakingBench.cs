/*
 * Measures four cases in turn, quick match then friend code, each first with the joiner on the
 * other node and then on the room's own node, and prints one table row per case. RunAsync owns the
 * Redis process, both directories and both servers for the whole run, while Trial creates and
 * disposes a fresh pair of Probe clients each time. Nothing moves in a Probe unless Probe.Until
 * services it, so each wait in a trial goes through that loop. Trial reports failure as a negative
 * time, which RunAsync counts apart from the samples. Progress goes to standard error and the
 * finished table to standard output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cratefall.Rooms.Client;
using Cratefall.Rooms.Cluster;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server;

namespace Cratefall.Rooms.Bench;

/// <summary>
/// Matchmaking latency in a cluster: two room-server nodes in this process, each with its own connection to one
/// Redis directory. A host opens a room on node A; a joiner asks node B (or, as the baseline, node A) for it, by
/// quick match or by friend code, and is timed from its request to <c>OnJoinedRoom</c>, hand-over included. Every
/// trial has a game version of its own, so no trial sees another's rooms. Also counts the Redis operations the
/// joiner's request cost (heartbeats and announcements apart).
/// </summary>
internal static class MatchmakingBench
{
    public static async Task<int> RunAsync(string? redisUrl, int trials)
    {
        // Declared first so that it is disposed last: the using declarations unwind in reverse,
        // stopping the nodes, then their directories, then the Redis process they talk to. Stays
        // null when the caller names a Redis of its own.
        using var redis = redisUrl == null ? PrivateRedis.Start() : null;
        string configuration = redisUrl != null && RedisUrl.TryParse(redisUrl, out var url, out _) ? url!.Configuration : redis!.Endpoint;
        // The process id keeps this run's keys apart from those of another bench process using the
        // same Redis at the same time.
        string prefix = "bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ":";
        var settings = new RedisDirectorySettings { Configuration = configuration, KeyPrefix = prefix };
        // Each node gets its own directory object, and with it its own Operations counter; Trial
        // adds the two up.
        using var dirA = await RedisRoomDirectory.ConnectAsync(settings).ConfigureAwait(false);
        using var dirB = await RedisRoomDirectory.ConnectAsync(settings).ConfigureAwait(false);
        using var nodeA = Node(dirA);
        using var nodeB = Node(dirB);
        await Task.Delay(300).ConfigureAwait(false);

        var table = new StringBuilder();
        table.AppendLine("| request | joiner's node | trials | failed | p50 ms | p99 ms | max ms | Redis operations per request | load (1 min) start / end |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|");
        // Runs on across all four cases instead of restarting, which is what makes each version
        // unique: with 100 trials, the second case starts at mm-101.
        int pool = 0;
        foreach (bool friend in new[] { false, true })
        {
            foreach (bool other in new[] { true, false })
            {
                string load0 = LoadAverage();
                var samples = new List<double>();
                int failed = 0;
                long ops = 0;
                for (int i = 0; i < trials; i++)
                {
                    string version = "mm-" + (++pool).ToString(CultureInfo.InvariantCulture);
                    var (ms, trialOps) = Trial(nodeA.Port, other ? nodeB.Port : nodeA.Port, version, friend, dirA, dirB);
                    // A failed trial adds neither time nor operations, so the operations average
                    // below divides by the number of samples, not by trials.
                    if (ms < 0)
                    {
                        failed++;
                    }
                    else
                    {
                        samples.Add(ms);
                        ops += trialOps;
                    }
                }
                // Pct and the maximum, read as the last element, both rely on ascending order.
                samples.Sort();
                table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {(friend ? "friend code (join-or-create)" : "quick match (join random)")} | {(other ? "the other node" : "the room's node")} | {trials} | {failed} | {Pct(samples, 50):0.##} | {Pct(samples, 99):0.##} | {(samples.Count > 0 ? samples[^1] : double.NaN):0.##} | {(samples.Count > 0 ? ops / (double)samples.Count : double.NaN):0.#} | {load0} / {LoadAverage()} |"));
                // The table text ends in a line break, so the last piece of the split is empty and
                // the one before it is the row just added.
                Console.Error.WriteLine(table.ToString().Split('\n')[^2] + (failed > 0 ? " last failure: " + LastFailure : ""));
            }
        }
        Console.Write(table);
        return 0;
    }

    /// <summary>
    /// Sets the directory and public host before the server is built from the options. The server
    /// is already started on return, so its Port can be read, and the caller must dispose it.
    /// </summary>
    private static RoomServer Node(RedisRoomDirectory directory)
    {
        var options = BenchServer.Options(1, null, false);
        options.Directory = directory;
        options.PublicHost = "127.0.0.1";
        var server = new RoomServer(options);
        server.Start(0, "127.0.0.1");
        return server;
    }

    /// <summary>One timed join; -1 when it failed. Also the Redis operations of the joiner's request.</summary>
    private static (double Ms, long Ops) Trial(int hostPort, int joinerPort, string version, bool friend, RedisRoomDirectory a, RedisRoomDirectory b)
    {
        // Gives F1000 to F9999, as the upper bound is exclusive. A code drawn twice does no harm,
        // because the two trials have different game versions.
        string code = "F" + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
        using var host = new Probe(hostPort, version);
        using var joiner = new Probe(joinerPort, version);
        // Both clients must reach the lobby before anything is timed, so the cost of connecting
        // stays out of the result.
        if (!Probe.Until(() => host.Client.InLobby && joiner.Client.InLobby, 5000, host, joiner))
        {
            return (-1, 0);
        }
        if (friend)
        {
            host.Client.JoinOrCreateRoom(code, new RoomOptions { MaxPlayers = 6, IsVisible = false });
        }
        else
        {
            host.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 });
        }
        if (!Probe.Until(() => host.Client.InRoom, 5000, host, joiner))
        {
            return (-1, 0);
        }
        // The room's open place reaches the directory within its flush interval.
        Probe.Until(() => false, 60, host, joiner);
        // Both baselines are taken after the setup and right before the request. Both directories
        // count, as either node may do the work: 40 and 25 before, then 43 and 27 after, give 5
        // operations.
        long ops0 = a.Operations + b.Operations;
        long start = Stopwatch.GetTimestamp();
        if (friend)
        {
            joiner.Client.JoinOrCreateRoom(code, new RoomOptions { MaxPlayers = 6, IsVisible = false });
        }
        else
        {
            joiner.Client.JoinRandom();
        }
        // The order of the tests matters: CurrentRoom is read only once the wait has succeeded
        // without a failure, which means the joiner was in a room. A quick match that lands in a
        // room with another name than the host's counts as failed.
        if (!Probe.Until(() => joiner.Client.InRoom || joiner.Failed, 10_000, host, joiner) || joiner.Failed
            || joiner.Client.CurrentRoom!.Name != host.Client.CurrentRoom!.Name)
        {
            LastFailure = joiner.Failed ? joiner.Why : joiner.Client.InRoom ? "joined another room" : "no answer within 10 s";
            return (-1, 0);
        }
        // The clock stops when the polling loop notices the join, so the figure includes whatever
        // was left of that loop's sleep of at least 1 ms.
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (ms, a.Operations + b.Operations - ops0);
    }

    /// <summary>
    /// Reason for the most recent failed timed join, kept for the progress line of a case that had
    /// failures.
    /// </summary>
    private static string LastFailure = "";

    /// <summary>
    /// Nearest-rank percentile of an ascending list, without interpolation: for 200 samples p99 is
    /// rank 198, index 197; for 10 samples p50 is index 4. An empty list gives NaN.
    /// </summary>
    private static double Pct(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * p / 100) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// The first field of the file is the 1-minute average; a system without the file shows a
    /// question mark.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>A client serviced by the bench's own loop, as a game's frame would.</summary>
    private sealed class Probe : IRoomCallbacks, IDisposable
    {
        public Probe(int port, string version)
        {
            // Registered before Connect so that no callback of the connection attempt can be
            // missed. With background threads off, the client then advances only through Service.
            Client.AddCallbackTarget(this);
            Client.Connect(new RoomClientSettings { Host = "127.0.0.1", Port = port, GameVersion = version, UseBackgroundThreads = false });
        }

        public RoomClient Client { get; } = new();

        /// <summary>
        /// Stays set once raised, which is enough because a probe serves a single trial. For the
        /// joiner it ends the timed wait at once instead of after 10 s.
        /// </summary>
        public bool Failed { get; private set; }

        /// <summary>
        /// Tests the condition before servicing and before checking the time, so one that already
        /// holds returns true immediately. Pass each probe that has to make progress, including the
        /// host while only the joiner is being waited for.
        /// </summary>
        public static bool Until(Func<bool> done, int timeoutMs, params Probe[] probes)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.ElapsedMilliseconds > timeoutMs)
                {
                    return false;
                }
                foreach (var p in probes)
                {
                    p.Client.Service();
                }
                Thread.Sleep(1);
            }
            return true;
        }

        public string Why { get; private set; } = "";

        public void OnJoinRandomFailed(RoomFailureReason reason, string message) => Fail($"join random failed: {reason} {message}");

        public void OnJoinRoomFailed(RoomFailureReason reason, string message) => Fail($"join failed: {reason} {message}");

        public void OnDisconnected(DisconnectCause cause, string message) => Fail($"disconnected: {cause} {message}");

        private void Fail(string why)
        {
            Failed = true;
            Why = why;
        }

        public void Dispose() => Client.Dispose();
    }

    /// <summary>A redis-server of this bench's own on a free port, stopped at the end.</summary>
    private sealed class PrivateRedis : IDisposable
    {
        private readonly Process _process;

        private PrivateRedis(Process process, string endpoint)
        {
            _process = process;
            Endpoint = endpoint;
        }

        public string Endpoint { get; }

        public static PrivateRedis Start()
        {
            // Port 0 makes the system pick a free port. The listener has to let go of it before
            // redis-server can bind it.
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var p = Process.Start(new ProcessStartInfo("redis-server",
                ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
            { RedirectStandardOutput = true, UseShellExecute = false }) ?? throw new BenchFailure("cannot start redis-server");
            // The redirected output is read and thrown away; left unread, it could fill the pipe
            // and block redis-server.
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            // A connection is refused until the server listens, so this retries every 50 ms for up
            // to 10 s and returns only after one has succeeded.
            while (sw.ElapsedMilliseconds < 10_000)
            {
                try
                {
                    using var c = new TcpClient();
                    c.Connect(IPAddress.Loopback, port);
                    return new PrivateRedis(p, "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
                }
                catch (SocketException)
                {
                    Thread.Sleep(50);
                }
            }
            // No PrivateRedis exists yet to own the process, so it is killed here before the
            // exception leaves.
            p.Kill();
            throw new BenchFailure("redis-server did not start");
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // Kill only requests the end, hence the wait of up to 2 s before the handle is
                // released.
                _process.Kill();
                _process.WaitForExit(2000);
            }
            _process.Dispose();
        }
    }
}
