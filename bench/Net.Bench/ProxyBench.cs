/*
 * Run pings the echo directly and then through two proxies, so the rows differ only in what lies
 * between the same pinger and the same echo. It then sends a paced stream through a lossy proxy
 * and divides the growth in allocated bytes by the datagrams that proxy counted. Ping and Stream
 * open a socket per call and block the caller, while Echo answers on a background thread until it
 * is disposed. The echo has to outlive the proxies that forward to it, which the reverse disposal
 * order of the using declarations ensures.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cratefall.NetConditions;

namespace Cratefall.Net.Bench;

/// <summary>
/// The proxy itself: the round trip it adds on a perfect link, how closely it keeps a set delay, and what it
/// allocates per datagram. A UDP echo and a pinger in this process, both allocation-free, so the process's
/// allocation count is the proxy's.
/// </summary>
internal static class ProxyBench
{
    public static string Run(int pings, int stream)
    {
        using var echo = new Echo();
        var table = new StringBuilder();
        table.AppendLine("| case | datagrams | round trip p50 ms | p99 ms | max ms | lost |");
        table.AppendLine("|---|---|---|---|---|---|");
        string loadStart = Machine.LoadAverage();
        table.AppendLine(Row("direct (no proxy)", Ping(echo.Port, pings)));
        using (var perfect = ConditionsProxy.ForLoopback(echo.Port, LinkConditions.None))
        {
            table.AppendLine(Row("through a perfect proxy", Ping(perfect.Port, pings)));
        }
        using (var delayed = ConditionsProxy.ForLoopback(echo.Port, new LinkConditions { Delay = TimeSpan.FromMilliseconds(25) }))
        {
            table.AppendLine(Row("25 ms each way (50 ms added)", Ping(delayed.Port, pings)));
        }
        table.AppendLine();

        // Allocation: a steady stream through loss, jitter, duplication and reordering.
        using var busy = ConditionsProxy.ForLoopback(echo.Port, new LinkConditions { LossPercent = 10, DuplicatePercent = 5, ReorderPercent = 5 }
            .WithDelayRange(TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(30)), seed: 1);
        // A warm-up of about one second, so that one-time costs such as JIT compilation fall
        // before the baseline is read.
        Stream(busy.Port, 5000);
        // The longest set delay is 30 ms, so this pause lets datagrams still under way settle
        // before the counters are read.
        Thread.Sleep(200);
        // The counters are read before the allocation baseline, so whatever this snapshot
        // allocates stays out of the figure.
        var before = busy.Counters;
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        int gen0 = GC.CollectionCount(0);
        Stream(busy.Port, stream);
        Thread.Sleep(200);
        // Read before the counters are subtracted and the text is built, since their allocations
        // would otherwise be charged to the proxy.
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        var c = busy.Counters - before;
        // The divisor is the proxy's own count over the measured interval, not the number of
        // datagrams sent.
        long handled = c.Total.Received;
        table.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"Allocation over {handled} datagrams handled ({stream} sent, echoed; 10 % loss, 5 % duplicated, 5 % reordered, 10–30 ms): {bytes} bytes in the whole process, {(double)bytes / handled:0.000} bytes per datagram; {GC.CollectionCount(0) - gen0} gen-0 collections."));
        table.AppendLine();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Load (1 min) at start / end: {loadStart} / {Machine.LoadAverage()}."));
        return table.ToString();
    }

    /// <summary>
    /// The datagram column is answered plus lost. If none was answered, the percentiles are NaN.
    /// </summary>
    private static string Row(string what, (Samples Rtt, int Lost) r) => string.Create(CultureInfo.InvariantCulture,
        $"| {what} | {r.Rtt.Count + r.Lost} | {r.Rtt.Percentile(50):0.000} | {r.Rtt.Percentile(99):0.000} | {r.Rtt.Max:0.000} | {r.Lost} |");

    /// <summary>One datagram at a time, each waiting for its echo: round trips.</summary>
    private static (Samples, int) Ping(int port, int count)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        var rtt = new Samples();
        int lost = 0;
        Span<byte> buffer = stackalloc byte[64];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            BinaryPrimitives.WriteInt32LittleEndian(buffer, i);
            s.Send(buffer[..32]);
            // Poll takes microseconds, so a ping waits at most one second. An unanswered one
            // counts as lost and adds no sample, which keeps the timeout out of the percentiles.
            if (!s.Poll(1_000_000, SelectMode.SelectRead))
            {
                lost++;
                continue;
            }
            s.Receive(buffer);
            rtt.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Spaced like a game's 60 Hz traffic would not be, but enough to keep the proxy's wake-ups in the figure.
            Thread.Sleep(1);
        }
        return (rtt, lost);
    }

    /// <summary>A steady stream of small datagrams, about 5,000 a second, echoes read and thrown away.</summary>
    private static void Stream(int port, int count)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        var buffer = new byte[64];
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            s.Send(buffer.AsSpan(0, 48));
            // Reading along the way keeps echoes from piling up in the receive buffer.
            while (s.Available > 0)
            {
                s.Receive(buffer);
            }
            // Datagram i holds the loop until i × 0.2 ms after the start, so i = 5000 waits for
            // the 1,000 ms mark. Because the target counts from the start, a slow pass is caught
            // up instead of shifting all later ones. It spins because a sleep is too coarse for
            // 0.2 ms.
            while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < i * 0.2)
            {
                Thread.SpinWait(50);
            }
        }
        long end = Stopwatch.GetTimestamp();
        // Delayed echoes are still read for 300 ms, before the socket closes and leaves them
        // without a receiver.
        while (Stopwatch.GetElapsedTime(end).TotalMilliseconds < 300)
        {
            while (s.Available > 0)
            {
                s.Receive(buffer);
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Echoes every datagram to its sender, allocating nothing per datagram.</summary>
    private sealed class Echo : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Thread _thread;
        /// <summary>
        /// Written by the disposing thread and read by the echo thread, hence volatile.
        /// </summary>
        private volatile bool _stop;

        public Echo()
        {
            // Port 0 lets the system choose a free port. Binding comes before the thread starts,
            // so Port is valid once the constructor returns.
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _thread = new Thread(Run) { IsBackground = true };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

        private void Run()
        {
            var buffer = new byte[65536];
            // One address object is overwritten by each receive and reused for the reply, which
            // avoids a new endpoint object per datagram.
            var from = new SocketAddress(AddressFamily.InterNetwork);
            while (!_stop)
            {
                try
                {
                    // The 50 ms timeout bounds how long an idle loop takes to notice _stop, and so
                    // how long Dispose waits.
                    if (_socket.Poll(50_000, SelectMode.SelectRead))
                    {
                        int n = _socket.ReceiveFrom(buffer, SocketFlags.None, from);
                        _socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from);
                    }
                }
                catch (SocketException)
                {
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
            }
        }

        public void Dispose()
        {
            // The thread is joined before the socket is disposed, so the loop does not lose its
            // socket in the middle of a call.
            _stop = true;
            _thread.Join();
            _socket.Dispose();
        }
    }
}
