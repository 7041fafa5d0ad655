/*
 * Carries datagrams from arrival to departure. ReceiveFromClients reads the front socket and gives
 * each new sender its own upstream socket and a thread running ReceiveFromServer; both loops pass
 * what they read to Admit. Admit applies blackouts and the link's conditions, then queues a copy
 * in _pending by due time. SendWhenDue takes due entries off that queue, sends them and, about
 * once a second, forgets idle clients. The queue, _seq and _wakeAt are guarded by _gate, while the
 * counters are updated with Interlocked because several threads share them.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Cratefall.NetConditions;

/// <summary>The datagram path: the receive threads, the conditions, and the sender that holds datagrams until they are due.</summary>
public sealed partial class ConditionsProxy
{
    private void ReceiveFromClients()
    {
        // One buffer serves every receive, because Admit copies the bytes before it returns.
        var buffer = GC.AllocateUninitializedArray<byte>(MaxDatagram);
        var from = new SocketAddress(_front.AddressFamily);
        while (!_stopping)
        {
            int n;
            try
            {
                // Polling with a time limit lets the loop see _stopping even when no client sends.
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
                // Refreshed by datagrams from the client only. Traffic from the server does not
                // keep a client from being forgotten.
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
        // Known clients were returned above, so the limit only turns away new senders. The flag
        // keeps the warning from repeating with every refused datagram.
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
        // The receive loop overwrites its address object with the next sender, so the dictionary
        // key and the client need a copy of their own.
        var address = new SocketAddress(from.Family, from.Size);
        from.Buffer.Span[..from.Size].CopyTo(address.Buffer.Span);
        // A socket per client gives the server a different source port for each, and a reply is
        // matched to its client by the socket it arrives on.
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
        // The plain increment relies on one thread adding clients. The number also selects the
        // random sequences: with seed 7, client 1 uses 7000023 and 7000024, and client 2 uses
        // 7000025 and 7000026. A seeded run therefore repeats only if clients first appear in the
        // same order.
        int number = ++_clientNumbers;
        var client = new ProxyClient(number, address, upstream,
            new LinkShaper(NewRandom(number, 0), Stopwatch.Frequency),
            new LinkShaper(NewRandom(number, 1), Stopwatch.Frequency))
        {
            LastHeard = now,
        };
        // A background thread, so a waiting receive loop does not keep the process alive.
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
        // Ends when the proxy stops or when Close marks this client, whichever the loop sees
        // first.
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

    /// <summary>
    /// Every datagram counts as received, and is then either counted under one reason for dropping
    /// it or queued.
    /// </summary>
    private void Admit(ProxyClient client, LinkDirection direction, ReadOnlySpan<byte> data, long now)
    {
        var counters = direction == LinkDirection.ClientToServer ? _up : _down;
        Interlocked.Increment(ref counters.Received);
        Interlocked.Add(ref counters.BytesReceived, data.Length);
        // Checked before the shaper is asked, so a blacked-out datagram uses up no random draw and
        // no bandwidth.
        if (_blackouts.Covers(direction, now))
        {
            Interlocked.Increment(ref counters.BlackedOut);
            return;
        }
        // No lock is needed around the shaper: ToServer is used from the client receive loop
        // alone, and ToClient from this client's own thread.
        var shaper = direction == LinkDirection.ClientToServer ? client.ToServer : client.ToClient;
        // Conditions are read per datagram, so a typed change affects the next one, while those
        // already queued keep their due time.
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

        // Copied before the lock is taken, to keep it short. A duplicate needs its own buffer
        // because Send returns one to the pool per queue entry.
        byte[] first = Copy(data);
        byte[]? second = decision.Duplicate ? Copy(data) : null;
        lock (_gate)
        {
            // A duplicated datagram is queued whole or not at all: with a limit of 100 and 99
            // waiting, a single one fits but a pair is dropped.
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
            // The sequence number breaks ties, since PriorityQueue promises no order among equal
            // priorities; without it, datagrams due at the same tick could swap places.
            _pending.Enqueue(new Pending(first, data.Length, client, direction), (decision.Due, _seq++));
            if (second != null)
            {
                _pending.Enqueue(new Pending(second, data.Length, client, direction), (decision.Due, _seq++));
            }
            // Wakes the sender only if this datagram is due before the time it planned to wake. An
            // entry due later is found when the sender next looks at the queue.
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
        // The rented array may be longer than the data, so the length travels beside it in
        // Pending.
        var buffer = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(buffer);
        return buffer;
    }

    /// <summary>
    /// Alternates between collecting due datagrams under the lock and sending them outside it, so
    /// that socket calls do not hold up the receivers.
    /// </summary>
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
                    // Leaves the inner loop for a sweep too, even with an empty batch, so idle
                    // clients are also forgotten while nothing is being sent.
                    if (count > 0 || now >= nextSweep)
                    {
                        // While the sender is busy no due time is below this value, so Admit skips
                        // the pulse. Nothing is missed, because the queue is checked again before
                        // the next wait.
                        _wakeAt = long.MinValue;
                        break;
                    }
                    long wait = _pending.TryPeek(out _, out var next) ? next.Due - now : long.MaxValue;
                    // With an empty queue, any datagram is due before this, so its arrival wakes
                    // the sender.
                    _wakeAt = _pending.Count > 0 ? next.Due : long.MaxValue;
                    // Close to the due time a sleep counted in whole milliseconds is too coarse,
                    // so the loop keeps checking the clock.
                    if (wait < YieldWithin)
                    {
                        // Lets the receivers in, then looks again.
                        Monitor.Wait(_gate, 0);
                        continue;
                    }
                    // Bounded, so the idle sweep and a stop are never far off.
                    int ms = (int)Math.Clamp((wait + TicksPerMs - 1) / TicksPerMs, 1, 250);
                    // Waiting releases the lock. The time is rounded up, so 2.3 ms becomes 3, and
                    // a due time 400 ms away is reached in steps of at most 250.
                    Monitor.Wait(_gate, ms);
                }
            }
            for (int i = 0; i < count; i++)
            {
                Send(_batch[i], now);
                // The buffer is back in the pool by now; clearing the slot also stops the batch
                // from keeping a forgotten client in memory.
                _batch[i] = default;
            }
            if (now >= nextSweep)
            {
                ForgetIdleClients(now);
                nextSweep = now + Stopwatch.Frequency;
            }
        }
    }

    /// <summary>
    /// Takes over the buffer: the finally block returns it to the pool on every way out, including
    /// the early returns.
    /// </summary>
    private void Send(in Pending p, long now)
    {
        var counters = p.Direction == LinkDirection.ClientToServer ? _up : _down;
        try
        {
            // Datagrams still queued for a forgotten client are discarded here without being
            // counted.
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
            // Sweeping runs on the sender's thread while the receivers go on. Only a successful
            // removal leads to Close. If the client sends again later, it is added as a new one,
            // with a new number and upstream socket.
            if (now - Volatile.Read(ref client.LastHeard) > _idleTicks && _clients.TryRemove(address, out _))
            {
                Close(client);
                LogClientForgotten(client.Number, client.EndPoint);
            }
        }
    }

    private static void Close(ProxyClient client)
    {
        // Set before the socket is disposed, so that a receive loop thrown out of its socket call
        // finds the flag and ends instead of polling again.
        client.Closed = true;
        client.Upstream.Dispose();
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
