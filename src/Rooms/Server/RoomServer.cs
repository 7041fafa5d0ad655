using System.Diagnostics;
using System.Net;
using Cratefall.Rooms.Server.Directory;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Rooms.Server;

/// <summary>
/// Matchmaking and rooms in one process. The rooms are spread over <see cref="RoomServerOptions.Shards"/> shards,
/// each its own socket (consecutive ports from the one given) and tick thread; every room lives on one shard with
/// all its participants, so a room's traffic never crosses threads. Clients connect to the first port; matchmaking
/// goes through the room directory and hands a client over to the shard (or, in a cluster, the node) that holds its
/// room. <see cref="Start"/> binds the ports and, unless <see cref="RoomServerOptions.ManualTick"/> is set, runs the
/// tick threads; <see cref="Stop"/> tells every client why and closes.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly ServerEngine[] _engines;
    private readonly ILogger _log;
    private readonly IRoomDirectory _directory;
    private readonly bool _ownsDirectory;
    private readonly AddressGuard _guard;
    private Thread[] _threads = [];
    private volatile bool _running;
    private bool _started;

    public RoomServer(RoomServerOptions? options = null, ILogger? logger = null)
    {
        _options = options ?? new RoomServerOptions();
        _log = logger ?? NullLogger.Instance;
        if (_options.Shards < 1)
        {
            throw new ArgumentException("a room server has at least one shard", nameof(options));
        }
        _ownsDirectory = _options.Directory == null;
        _directory = _options.Directory ?? new LocalRoomDirectory();
        _guard = new AddressGuard(_options);
        _engines = new ServerEngine[_options.Shards];
        for (int i = 0; i < _engines.Length; i++)
        {
            _engines[i] = new ServerEngine(_options, _log, _guard, i);
        }
    }

    /// <summary>The port clients connect to (useful after starting on port 0).</summary>
    public int Port => _engines[0].Port;

    /// <summary>Every shard's port, the first one's first.</summary>
    public IReadOnlyList<int> Ports => _engines.Select(e => e.Port).ToArray();

    public bool IsRunning => _started;

    /// <summary>
    /// Binds <paramref name="bindAddress"/>:<paramref name="port"/> (0 picks a free port) and, for further shards,
    /// the ports after it (free ones when <paramref name="port"/> is 0).
    /// </summary>
    public void Start(int port = 0, string bindAddress = "127.0.0.1")
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started)
        {
            throw new InvalidOperationException("already started");
        }
        if (!IPAddress.TryParse(bindAddress, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            throw new ArgumentException("bind address must be an IPv4 address", nameof(bindAddress));
        }
        for (int i = 0; i < _engines.Length; i++)
        {
            int shardPort = port == 0 ? 0 : port + i;
            if (!_engines[i].Start(address, shardPort))
            {
                for (int j = 0; j < i; j++)
                {
                    _engines[j].Shutdown("start failed");
                }
                throw new InvalidOperationException($"cannot bind {bindAddress}:{shardPort}");
            }
        }
        // The host clients are sent to: empty means the one they reached the first port at.
        string host = _options.PublicHost ?? "";
        foreach (var e in _engines)
        {
            e.Attach(_directory.Join(host, e.Port));
        }
        _started = true;
        _running = true;
        if (!_options.ManualTick)
        {
            _threads = _engines.Select((e, i) => new Thread(() => Run(e)) { IsBackground = true, Name = _engines.Length == 1 ? "RoomServer tick" : $"RoomServer tick {i}" }).ToArray();
            foreach (var t in _threads)
            {
                t.Start();
            }
        }
    }

    /// <summary>One tick of every shard: receive, handle, flush. Only in manual-tick mode.</summary>
    public void Tick()
    {
        if (!_options.ManualTick)
        {
            throw new InvalidOperationException("the server ticks on its own thread");
        }
        if (_started)
        {
            foreach (var e in _engines)
            {
                e.Tick();
            }
        }
    }

    /// <summary>Counters of all shards together; safe to read from any thread (values may lag one tick).</summary>
    public RoomServerStats GetStats()
    {
        var total = _engines[0].Stats();
        for (int i = 1; i < _engines.Length; i++)
        {
            total = total.Add(_engines[i].Stats());
        }
        return total;
    }

    /// <summary>Each shard's counters, in port order.</summary>
    public IReadOnlyList<RoomServerStats> GetShardStats() => _engines.Select(e => e.Stats()).ToArray();

    internal ServerEngine Engine => _engines[0];

    internal IReadOnlyList<ServerEngine> Engines => _engines;

    /// <summary>Every shard's counters (meters and reports add them up).</summary>
    internal IReadOnlyList<ServerCounters> ShardCounters => _engines.Select(e => e.Counters).ToArray();

    /// <summary>All shards' relay-time histograms in one.</summary>
    internal long[] RelaySnapshot()
    {
        long[] sum = _engines[0].Counters.Relay.Snapshot();
        for (int i = 1; i < _engines.Length; i++)
        {
            long[] one = _engines[i].Counters.Relay.Snapshot();
            for (int b = 0; b < sum.Length; b++)
            {
                sum[b] += one[b];
            }
        }
        return sum;
    }

    internal long Requests(Protocol.RoomOperation op) => _engines.Sum(e => e.Counters.Requests(op));

    internal long Failures(Protocol.RoomFailureReason reason) => _engines.Sum(e => e.Counters.Failures(reason));

    /// <summary>The live rooms of every shard, as of each shard's next tick (in manual-tick mode: the next <see cref="Tick"/>); none while stopped.</summary>
    public async Task<IReadOnlyList<RoomSummary>> GetRoomsAsync(CancellationToken cancellationToken = default)
    {
        if (!_started)
        {
            return [];
        }
        var all = new List<RoomSummary>();
        foreach (var part in await Task.WhenAll(_engines.Select(e => e.RoomsAsync(cancellationToken))).ConfigureAwait(false))
        {
            all.AddRange(part);
        }
        return all;
    }

    /// <summary>Disconnects every client with <paramref name="reason"/> and releases the ports.</summary>
    public void Stop(string reason = "server shutting down")
    {
        if (!_started)
        {
            return;
        }
        _running = false;
        foreach (var t in _threads)
        {
            t.Join();
        }
        _threads = [];
        foreach (var e in _engines)
        {
            e.Shutdown(reason);
            // Out of the directory at once: the rooms' names are free for the rest of the cluster.
            e.Logic.Member.Dispose();
        }
        _started = false;
        _log.LogInformation("Room server stopped: {Reason}", reason);
    }

    /// <summary>Stops as a killed process would: the socket closes and no client is told (tests and benchmarks).</summary>
    internal void Kill()
    {
        if (!_started)
        {
            return;
        }
        _running = false;
        foreach (var t in _threads)
        {
            t.Join();
        }
        _threads = [];
        // The directory is not told either: a cluster's members see this one's heartbeat stop.
        foreach (var e in _engines)
        {
            e.Abort();
        }
        _started = false;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Stop();
        if (_ownsDirectory)
        {
            _directory.Dispose();
        }
        _disposed = true;
    }

    private void Run(ServerEngine engine)
    {
        long baseline = GC.GetAllocatedBytesForCurrentThread();
        while (_running)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                engine.Tick();
            }
#pragma warning disable CA1031 // The tick thread must survive any fault and keep the rooms going.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _log.LogError(ex, "Room server tick failed");
            }
            engine.RecordAllocated(GC.GetAllocatedBytesForCurrentThread() - baseline);
            if (_options.TickIntervalMs <= 0)
            {
                // Busy mode: lowest latency for one core kept busy.
                Thread.Yield();
            }
            else if (Stopwatch.GetElapsedTime(start).TotalMilliseconds < _options.TickIntervalMs * 0.5)
            {
                // Under load a tick takes long enough to batch by itself; sleeping on top would only add latency.
                Thread.Sleep(_options.TickIntervalMs);
            }
        }
    }
}
