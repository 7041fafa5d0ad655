/*
 * Relays UDP datagrams through threads that share one queue. FrontLoop reads what clients send and
 * pairs each client address with an upstream socket; BackLoop, one thread per upstream, reads the
 * server's replies and addresses them to that client. Both hand datagrams to Enqueue, which drops
 * some by chance and stamps the rest with a due time, and SendLoop sends them once due. Clients
 * connect to Port instead of the server's port, and Dispose signals the loops to stop and joins
 * them before closing the sockets.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>
/// UDP relay between clients and a server on loopback that drops a share of datagrams and delays the rest,
/// both ways. Each client gets its own upstream socket so the server sees distinct peers.
/// </summary>
internal sealed class LossyProxy : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly double _loss;
    private readonly int _minDelayMs;
    private readonly int _maxDelayMs;
    private readonly ConcurrentDictionary<EndPoint, Socket> _upstreams = new();
    private readonly BlockingCollection<(long Due, Socket Via, byte[] Data, EndPoint To)> _queue = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = [];
    private readonly Random _random = new(1234);
    /// <summary>
    /// Random is not thread-safe, and the front loop and the back loops draw from it concurrently,
    /// so draws happen under this lock.
    /// </summary>
    private readonly Lock _randomLock = new();

    public LossyProxy(int serverPort, double loss, int minDelayMs, int maxDelayMs)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _loss = loss;
        _minDelayMs = minDelayMs;
        _maxDelayMs = maxDelayMs;
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(FrontLoop);
        Start(SendLoop);
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public long Dropped;

    public long Forwarded;

    private void Start(Action loop)
    {
        var t = new Thread(() => loop()) { IsBackground = true };
        _threads.Add(t);
        t.Start();
    }

    private void FrontLoop()
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                // Poll waits at most 50,000 µs (50 ms), so the loop rechecks the stop flag even
                // when no traffic comes.
                if (!_front.Poll(50_000, SelectMode.SelectRead))
                {
                    continue;
                }
                n = _front.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                // On Windows an earlier send to a closed port can surface here as a receive error;
                // the relay goes on for the other clients.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var up = _upstreams.GetOrAdd(from, client => OpenUpstream(client));
            // The buffer is reused for the next datagram, so the queue gets its own copy.
            Enqueue(up, buffer.AsSpan(0, n).ToArray(), _server);
        }
    }

    private Socket OpenUpstream(EndPoint client)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(() => BackLoop(s, client));
        return s;
    }

    private void BackLoop(Socket up, EndPoint client)
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                if (!up.Poll(50_000, SelectMode.SelectRead))
                {
                    continue;
                }
                n = up.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            Enqueue(_front, buffer.AsSpan(0, n).ToArray(), client);
        }
    }

    private void Enqueue(Socket via, byte[] data, EndPoint to)
    {
        int delay;
        lock (_randomLock)
        {
            // A loss of 0 drops nothing and 1 drops everything, because NextDouble lies in [0, 1).
            if (_random.NextDouble() < _loss)
            {
                Interlocked.Increment(ref Dropped);
                return;
            }
            // Next excludes its upper bound, so the + 1 makes the maximum delay reachable.
            delay = _random.Next(_minDelayMs, _maxDelayMs + 1);
        }
        // Milliseconds become Stopwatch ticks: 20 ms at 10,000,000 ticks per second adds 200,000.
        _queue.Add((Stopwatch.GetTimestamp() + (delay * Stopwatch.Frequency / 1000), via, data, to));
    }

    private void SendLoop()
    {
        // A small timer wheel: hold each datagram until its due time (delays differ, so order may change).
        var pending = new List<(long Due, Socket Via, byte[] Data, EndPoint To)>();
        while (!_stop.IsCancellationRequested)
        {
            // With nothing pending it waits up to 20 ms for work; otherwise it takes only what is
            // already queued, so that waiting here does not hold up datagrams coming due.
            while (_queue.TryTake(out var item, pending.Count == 0 ? 20 : 0))
            {
                pending.Add(item);
            }
            long now = Stopwatch.GetTimestamp();
            // Walking backwards means RemoveAt shifts only entries already visited; of several
            // datagrams due in one pass, the last added goes first.
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                if (pending[i].Due <= now)
                {
                    try
                    {
                        pending[i].Via.SendTo(pending[i].Data, pending[i].To);
                        Interlocked.Increment(ref Forwarded);
                    }
                    catch (SocketException)
                    {
                        // The peer is gone; like the network, say nothing.
                    }
                    catch (ObjectDisposedException)
                    {
                        return;
                    }
                    pending.RemoveAt(i);
                }
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var t in _threads)
        {
            t.Join(1000);
        }
        _front.Dispose();
        foreach (var s in _upstreams.Values)
        {
            s.Dispose();
        }
        _queue.Dispose();
        _stop.Dispose();
    }
}
