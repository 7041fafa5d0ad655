using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Rooms.Server;

/// <summary>
/// Matchmaking and rooms in one process. <see cref="Start"/> binds a UDP port and, unless
/// <see cref="RoomServerOptions.ManualTick"/> is set, runs a tick thread; <see cref="Stop"/> tells every
/// client why and closes.
/// </summary>
public sealed class RoomServer : IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly ServerEngine _engine;
    private readonly ILogger _log;
    private Thread? _thread;
    private volatile bool _running;
    private bool _started;

    public RoomServer(RoomServerOptions? options = null, ILogger? logger = null)
    {
        _options = options ?? new RoomServerOptions();
        _log = logger ?? NullLogger.Instance;
        _engine = new ServerEngine(_options, _log);
    }

    /// <summary>The bound port (useful after starting on port 0).</summary>
    public int Port => _engine.Port;

    public bool IsRunning => _started;

    /// <summary>Binds <paramref name="bindAddress"/>:<paramref name="port"/> (0 picks a free port).</summary>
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
        if (!_engine.Start(address, port))
        {
            throw new InvalidOperationException($"cannot bind {bindAddress}:{port}");
        }
        _started = true;
        _running = true;
        if (!_options.ManualTick)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "RoomServer tick" };
            _thread.Start();
        }
    }

    /// <summary>One server tick: receive, handle, flush. Only in manual-tick mode.</summary>
    public void Tick()
    {
        if (!_options.ManualTick)
        {
            throw new InvalidOperationException("the server ticks on its own thread");
        }
        if (_started)
        {
            _engine.Tick();
        }
    }

    /// <summary>Counters; safe to read from any thread (values may lag one tick).</summary>
    public RoomServerStats GetStats() => _engine.Stats();

    internal ServerEngine Engine => _engine;

    /// <summary>The live rooms, as of the server's next tick (in manual-tick mode: the next <see cref="Tick"/>); none while stopped.</summary>
    public Task<IReadOnlyList<RoomSummary>> GetRoomsAsync(CancellationToken cancellationToken = default) =>
        _started ? _engine.RoomsAsync(cancellationToken) : Task.FromResult<IReadOnlyList<RoomSummary>>([]);

    /// <summary>Disconnects every client with <paramref name="reason"/> and releases the port.</summary>
    public void Stop(string reason = "server shutting down")
    {
        if (!_started)
        {
            return;
        }
        _running = false;
        _thread?.Join();
        _thread = null;
        _engine.Shutdown(reason);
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
        _thread?.Join();
        _thread = null;
        _engine.Abort();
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
        _disposed = true;
    }

    private void Run()
    {
        long baseline = GC.GetAllocatedBytesForCurrentThread();
        while (_running)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                _engine.Tick();
            }
#pragma warning disable CA1031 // The tick thread must survive any fault and keep the rooms going.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _log.LogError(ex, "Room server tick failed");
            }
            _engine.RecordAllocated(GC.GetAllocatedBytesForCurrentThread() - baseline);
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
