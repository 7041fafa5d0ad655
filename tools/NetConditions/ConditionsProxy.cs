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

    /// <summary>Time since the proxy started; blackout schedules count from here.</summary>
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_startedAt);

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

    private void ReceiveFromClients()
    {
        var buffer = GC.AllocateUninitializedArray<byte>(MaxDatagram);
        var from = new SocketAddress(_front.AddressFamily);
        while (!_stopping)
        {
            int n;
            try
            {
                if (!_front.Poll(PollMicros, SelectMode.SelectRead))
                {
                    continue;
                }
                n = _front.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException)
            {
                // An error report for an earlier send (a client that went away): the network says nothing either.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            long now = Stopwatch.GetTimestamp();
            var client = FindOrAddClient(from, now);
            if (client != null)
            {
                Volatile.Write(ref client.LastHeard, now);
                Admit(client, LinkDirection.ClientToServer, buffer.AsSpan(0, n), now);
            }
        }
    }

    private ProxyClient? FindOrAddClient(SocketAddress from, long now)
    {
        if (_clients.TryGetValue(from, out var known))
        {
            return known;
        }
        if (_clients.Count >= _options.MaxClients)
        {
            if (Interlocked.Exchange(ref _refusedLogged, 1) == 0)
            {
                LogTooManyClients(_options.MaxClients);
            }
            return null;
        }
        return AddClient(from, now);
    }

    // Apart from the lookup, so the closure for the client's thread is only made for a new client.
    private ProxyClient? AddClient(SocketAddress from, long now)
    {
        var address = new SocketAddress(from.Family, from.Size);
        from.Buffer.Span[..from.Size].CopyTo(address.Buffer.Span);
        var upstream = new Socket(_options.Target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            Deepen(upstream);
            upstream.Connect(_options.Target);
        }
        catch (SocketException ex)
        {
            upstream.Dispose();
            LogUpstreamFailed(_options.Target, ex.SocketErrorCode);
            return null;
        }
        int number = ++_clientNumbers;
        var client = new ProxyClient(number, address, upstream,
            new LinkShaper(NewRandom(number, 0), Stopwatch.Frequency),
            new LinkShaper(NewRandom(number, 1), Stopwatch.Frequency))
        {
            LastHeard = now,
        };
        client.Receiver = new Thread(() => ReceiveFromServer(client)) { IsBackground = true, Name = $"proxy: to client {number}" };
        _clients[address] = client;
        client.Receiver.Start();
        LogClientAdded(number, client.EndPoint, upstream.LocalEndPoint);
        return client;
    }

    // Each link has its own random source, so a seeded run repeats per client and direction whatever the threads do.
    private Random NewRandom(int client, int direction) =>
        _options.Seed is int seed ? new Random(unchecked((seed * 1_000_003) + (client * 2) + direction)) : new Random();

    private void ReceiveFromServer(ProxyClient client)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(MaxDatagram);
        var socket = client.Upstream;
        while (!_stopping && !client.Closed)
        {
            int n;
            try
            {
                if (!socket.Poll(PollMicros, SelectMode.SelectRead))
                {
                    continue;
                }
                n = socket.Receive(buffer, SocketFlags.None);
            }
            catch (SocketException)
            {
                // The server's port is closed (no server yet, or gone): keep listening, as a client would.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            Admit(client, LinkDirection.ServerToClient, buffer.AsSpan(0, n), Stopwatch.GetTimestamp());
        }
    }

    private void Admit(ProxyClient client, LinkDirection direction, ReadOnlySpan<byte> data, long now)
    {
        var counters = direction == LinkDirection.ClientToServer ? _up : _down;
        Interlocked.Increment(ref counters.Received);
        Interlocked.Add(ref counters.BytesReceived, data.Length);
        if (_blackouts.Covers(direction, now))
        {
            Interlocked.Increment(ref counters.BlackedOut);
            return;
        }
        var shaper = direction == LinkDirection.ClientToServer ? client.ToServer : client.ToClient;
        var decision = shaper.Decide(now, data.Length, GetConditions(direction));
        switch (decision.Outcome)
        {
            case ShapeOutcome.Lost:
                Interlocked.Increment(ref counters.Lost);
                return;
            case ShapeOutcome.QueueFull:
                Interlocked.Increment(ref counters.QueueDropped);
                return;
        }

        byte[] first = Copy(data);
        byte[]? second = decision.Duplicate ? Copy(data) : null;
        lock (_gate)
        {
            if (_pending.Count + (second != null ? 2 : 1) > _options.MaxPendingDatagrams)
            {
                ArrayPool<byte>.Shared.Return(first);
                if (second != null)
                {
                    ArrayPool<byte>.Shared.Return(second);
                }
                Interlocked.Increment(ref counters.QueueDropped);
                return;
            }
            _pending.Enqueue(new Pending(first, data.Length, client, direction), (decision.Due, _seq++));
            if (second != null)
            {
                _pending.Enqueue(new Pending(second, data.Length, client, direction), (decision.Due, _seq++));
            }
            if (decision.Due < _wakeAt)
            {
                Monitor.Pulse(_gate);
            }
        }
        if (second != null)
        {
            Interlocked.Increment(ref counters.Duplicated);
        }
        if (decision.Due > now)
        {
            Interlocked.Increment(ref counters.Delayed);
        }
        if (decision.Reordered)
        {
            Interlocked.Increment(ref counters.Reordered);
        }
    }

    private static byte[] Copy(ReadOnlySpan<byte> data)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(buffer);
        return buffer;
    }

    private void SendWhenDue()
    {
        long nextSweep = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        while (true)
        {
            int count = 0;
            long now;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping)
                    {
                        return;
                    }
                    now = Stopwatch.GetTimestamp();
                    // Never early: a delay is the least a datagram waits, as on a real path.
                    while (count < _batch.Length && _pending.TryPeek(out _, out var key) && key.Due <= now)
                    {
                        _batch[count++] = _pending.Dequeue();
                    }
                    if (count > 0 || now >= nextSweep)
                    {
                        _wakeAt = long.MinValue;
                        break;
                    }
                    long wait = _pending.TryPeek(out _, out var next) ? next.Due - now : long.MaxValue;
                    _wakeAt = _pending.Count > 0 ? next.Due : long.MaxValue;
                    if (wait < YieldWithin)
                    {
                        // Lets the receivers in, then looks again.
                        Monitor.Wait(_gate, 0);
                        continue;
                    }
                    // Bounded, so the idle sweep and a stop are never far off.
                    int ms = (int)Math.Clamp((wait + TicksPerMs - 1) / TicksPerMs, 1, 250);
                    Monitor.Wait(_gate, ms);
                }
            }
            for (int i = 0; i < count; i++)
            {
                Send(_batch[i], now);
                _batch[i] = default;
            }
            if (now >= nextSweep)
            {
                ForgetIdleClients(now);
                nextSweep = now + Stopwatch.Frequency;
            }
        }
    }

    private void Send(in Pending p, long now)
    {
        var counters = p.Direction == LinkDirection.ClientToServer ? _up : _down;
        try
        {
            if (p.Client.Closed)
            {
                return;
            }
            if (_blackouts.Covers(p.Direction, now))
            {
                // A blackout also takes what was on the wire when it began.
                Interlocked.Increment(ref counters.BlackedOut);
                return;
            }
            var data = p.Buffer.AsSpan(0, p.Length);
            if (p.Direction == LinkDirection.ClientToServer)
            {
                p.Client.Upstream.Send(data, SocketFlags.None);
            }
            else
            {
                _front.SendTo(data, SocketFlags.None, p.Client.Address);
            }
            Interlocked.Increment(ref counters.Forwarded);
            Interlocked.Add(ref counters.BytesForwarded, p.Length);
        }
        catch (SocketException)
        {
            Interlocked.Increment(ref counters.SendFailed);
        }
        catch (ObjectDisposedException)
        {
            // Closed while this datagram waited: the proxy is stopping or the client was forgotten.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(p.Buffer);
        }
    }

    private void ForgetIdleClients(long now)
    {
        foreach (var (address, client) in _clients)
        {
            if (now - Volatile.Read(ref client.LastHeard) > _idleTicks && _clients.TryRemove(address, out _))
            {
                Close(client);
                LogClientForgotten(client.Number, client.EndPoint);
            }
        }
    }

    private static void Close(ProxyClient client)
    {
        client.Closed = true;
        client.Upstream.Dispose();
    }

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

    [LoggerMessage(Level = LogLevel.Information, Message = "Client {Number} from {Client} (upstream {Upstream})")]
    private partial void LogClientAdded(int number, IPEndPoint client, EndPoint? upstream);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Client {Number} from {Client} silent too long, forgotten")]
    private partial void LogClientForgotten(int number, IPEndPoint client);

    [LoggerMessage(Level = LogLevel.Warning, Message = "More than {Max} clients: datagrams from new senders are dropped")]
    private partial void LogTooManyClients(int max);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Cannot open an upstream socket to {Target}: {Error}")]
    private partial void LogUpstreamFailed(IPEndPoint target, SocketError error);
}
