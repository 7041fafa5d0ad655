using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.NetConditions;

/// <summary>
/// A UDP relay that makes a bad network between clients and a server: loss, delay with jitter, duplication,
/// reordering, a bandwidth bottleneck and blackouts, set separately for each direction and changeable while
/// it runs. Each client gets its own upstream socket, so the server sees one peer per client and several
/// clients can share one proxy; each client also has links of its own (its own bottleneck, its own order).
/// <para>
/// Threads: one receives from the clients, one per client receives from the server, and one sender holds
/// every datagram in a priority queue until it is due. Datagram bytes live in pooled buffers, so steady
/// traffic allocates nothing per datagram.
/// </para>
/// </summary>
public sealed partial class ConditionsProxy : IDisposable
{
    private const int MaxDatagram = 65_536;
    private const int PollMicros = 100_000;
    private const int SendBatch = 256;
    private const int SocketBufferBytes = 4 << 20;

    private static readonly long TicksPerMs = Stopwatch.Frequency / 1000;

    // Closer to its time than this, a datagram is waited for by yielding: a timed wait would oversleep by up to a millisecond.
    private static readonly long YieldWithin = Stopwatch.Frequency / 4000;

    private readonly ConditionsProxyOptions _options;
    private readonly ILogger _log;
    private readonly Socket _front;
    private readonly ConcurrentDictionary<SocketAddress, ProxyClient> _clients = new();
    private readonly CounterSet _up = new();
    private readonly CounterSet _down = new();
    private readonly BlackoutSchedule _blackouts = new();
    private readonly object _gate = new();
    private readonly PriorityQueue<Pending, (long Due, long Seq)> _pending = new();
    private readonly Pending[] _batch = new Pending[SendBatch];
    private readonly Thread _receiver;
    private readonly Thread _sender;
    private readonly long _startedAt;
    private readonly long _idleTicks;
    private LinkConditions _toServer;
    private LinkConditions _toClient;
    private long _seq;
    private long _wakeAt = long.MinValue;
    private int _clientNumbers;
    private int _refusedLogged;
    private volatile bool _stopping;

    private readonly record struct Pending(byte[] Buffer, int Length, ProxyClient Client, LinkDirection Direction);

    /// <summary>Binds the listening socket and starts forwarding at once.</summary>
    /// <exception cref="SocketException">The listening address cannot be bound (for example, the port is taken).</exception>
    public ConditionsProxy(ConditionsProxyOptions options, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Target);
        options.ClientToServer.Validate();
        options.ServerToClient.Validate();
        _options = options;
        _log = logger ?? NullLogger.Instance;
        _toServer = options.ClientToServer;
        _toClient = options.ServerToClient;
        _idleTicks = (long)(options.ClientIdleTimeout.TotalSeconds * Stopwatch.Frequency);

        _front = new Socket(options.Listen.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            Deepen(_front);
            _front.Bind(options.Listen);
        }
        catch
        {
            _front.Dispose();
            throw;
        }
        ListenEndPoint = (IPEndPoint)_front.LocalEndPoint!;

        _startedAt = Stopwatch.GetTimestamp();
        foreach (var b in options.Blackouts)
        {
            ScheduleFromStart(b);
        }
        _receiver = new Thread(ReceiveFromClients) { IsBackground = true, Name = "proxy: from clients" };
        _sender = new Thread(SendWhenDue) { IsBackground = true, Name = "proxy: sender" };
        _receiver.Start();
        _sender.Start();
    }

    /// <summary>A proxy on 127.0.0.1 (a free port) in front of a server on 127.0.0.1, the same conditions both ways.</summary>
    public static ConditionsProxy ForLoopback(int targetPort, LinkConditions conditions, int? seed = null, ILogger? logger = null) =>
        new(new ConditionsProxyOptions
        {
            Target = new IPEndPoint(IPAddress.Loopback, targetPort),
            ClientToServer = conditions,
            ServerToClient = conditions,
            Seed = seed,
        }, logger);

    /// <summary>Where clients send to.</summary>
    public IPEndPoint ListenEndPoint { get; }

    public int Port => ListenEndPoint.Port;

    public IPEndPoint Target => _options.Target;

    public LinkConditions ClientToServer
    {
        get => Volatile.Read(ref _toServer);
        set => SetConditions(LinkDirection.ClientToServer, value);
    }

    public LinkConditions ServerToClient
    {
        get => Volatile.Read(ref _toClient);
        set => SetConditions(LinkDirection.ServerToClient, value);
    }

    /// <summary>Clients currently served.</summary>
    public int ClientCount => _clients.Count;

    public ProxyCounters Counters => new(_up.Snapshot(), _down.Snapshot());

    /// <summary>Replaces the conditions of one or both directions; datagrams already held keep their times.</summary>
    public void SetConditions(LinkDirection directions, LinkConditions conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        conditions.Validate();
        if ((directions & LinkDirection.ClientToServer) != 0)
        {
            Volatile.Write(ref _toServer, conditions);
        }
        if ((directions & LinkDirection.ServerToClient) != 0)
        {
            Volatile.Write(ref _toClient, conditions);
        }
    }

    /// <summary>The conditions of one direction (<see cref="LinkDirection.ClientToServer"/> or <see cref="LinkDirection.ServerToClient"/>).</summary>
    public LinkConditions GetConditions(LinkDirection direction) => direction switch
    {
        LinkDirection.ClientToServer => ClientToServer,
        LinkDirection.ServerToClient => ServerToClient,
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "one direction only"),
    };

    /// <summary>
    /// Drops everything in <paramref name="directions"/> for <paramref name="duration"/>, starting after
    /// <paramref name="startIn"/> (now by default): arrivals and datagrams already on their way alike.
    /// </summary>
    public void Blackout(TimeSpan duration, LinkDirection directions = LinkDirection.Both, TimeSpan startIn = default)
    {
        long now = Stopwatch.GetTimestamp();
        long start = now + ToTicks(startIn);
        _blackouts.Add(start, start + ToTicks(duration), directions, now);
    }

    /// <summary>Adds a blackout timed from the proxy's start.</summary>
    public void ScheduleFromStart(BlackoutWindow window)
    {
        long start = _startedAt + ToTicks(window.Start);
        _blackouts.Add(start, start + ToTicks(window.Duration), window.Directions, Stopwatch.GetTimestamp());
    }

    /// <summary>Ends every blackout now and cancels the scheduled ones.</summary>
    public void EndBlackouts() => _blackouts.Clear();

    /// <summary>True while a blackout holds <paramref name="direction"/>.</summary>
    public bool IsBlackedOut(LinkDirection direction = LinkDirection.Both) => _blackouts.Covers(direction, Stopwatch.GetTimestamp());

    /// <summary>How long the blackout now holding <paramref name="direction"/> lasts (zero when none does).</summary>
    public TimeSpan BlackoutRemaining(LinkDirection direction = LinkDirection.Both)
    {
        long now = Stopwatch.GetTimestamp();
        return Stopwatch.GetElapsedTime(now, _blackouts.EndOf(direction, now));
    }

    /// <summary>
    /// Larger kernel buffers than the default, so a burst while a receive thread waits for a core is not lost
    /// on the way into the proxy: the only losses should be the ones the conditions make. The system may cap it.
    /// </summary>
    private static void Deepen(Socket socket)
    {
        socket.ReceiveBufferSize = SocketBufferBytes;
        socket.SendBufferSize = SocketBufferBytes;
    }

    private static long ToTicks(TimeSpan span) =>
        span <= TimeSpan.Zero ? 0 : span >= TimeSpan.FromDays(365) ? long.MaxValue / 4 : (long)(span.TotalSeconds * Stopwatch.Frequency);

    /// <summary>Stops forwarding; datagrams still held are dropped.</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }
        _stopping = true;
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }
        _front.Dispose();
        // The client receiver may still be adding a client; close them only once it has stopped.
        _receiver.Join();
        foreach (var client in _clients.Values)
        {
            Close(client);
        }
        _sender.Join();
        foreach (var client in _clients.Values)
        {
            client.Receiver?.Join();
        }
        _clients.Clear();
        lock (_gate)
        {
            while (_pending.TryDequeue(out var p, out _))
            {
                ArrayPool<byte>.Shared.Return(p.Buffer);
            }
        }
    }
}
