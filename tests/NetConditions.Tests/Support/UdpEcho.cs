/*
 * Answers datagrams on a background thread from a loopback port the system picks. Run queues each
 * sender and a copy of its data, then sends the data back if Echo is on. Tests read Received while
 * that thread is still adding to it, hence the concurrent queue. Dispose stops the thread before
 * it closes the socket.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Cratefall.NetConditions.Tests.Support;

/// <summary>A UDP server on 127.0.0.1 that records what arrives, from whom, and (unless told not to) echoes it back.</summary>
internal sealed class UdpEcho : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread _thread;
    /// <summary>
    /// Set by the disposing thread and read by the receiving one, so it is volatile.
    /// </summary>
    private volatile bool _stop;

    public UdpEcho(bool echo = true)
    {
        Echo = echo;
        // 4 MiB, so a burst waits in the socket instead of being dropped there and mistaken for
        // loss in the proxy.
        _socket.ReceiveBufferSize = 4 << 20;
        // Must come before the thread starts, because receiving needs a bound socket and Port
        // reads the number assigned here.
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Run) { IsBackground = true };
        _thread.Start();
    }

    public bool Echo { get; set; }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    public ConcurrentQueue<(IPEndPoint From, byte[] Data)> Received { get; } = new();

    /// <summary>Sends a datagram of its own to a peer it has heard from.</summary>
    public void SendTo(IPEndPoint peer, byte[] data) => _socket.SendTo(data, peer);

    private void Run()
    {
        // Larger than any UDP payload, so no datagram is cut off.
        var buffer = new byte[65536];
        while (!_stop)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                // Waits at most 50,000 µs, or 50 ms, so the stop flag is seen soon even when
                // nothing arrives.
                if (!_socket.Poll(50_000, SelectMode.SelectRead))
                {
                    continue;
                }
                n = _socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // The buffer is reused for the next datagram, so the queue needs its own copy.
            var data = buffer.AsSpan(0, n).ToArray();
            // Recorded before the echo, so once a client has its reply, the entry is already in
            // Received.
            Received.Enqueue(((IPEndPoint)from, data));
            if (Echo)
            {
                _socket.SendTo(data, from);
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _socket.Dispose();
    }
}
