/*
 * Sends datagrams that carry their own number, sender id and send time, and turns each one that
 * comes back into an Arrival. Sending runs on the caller's thread and receiving on a background
 * thread; they share the arrival list, guarded by a lock. A test normally calls SendSeries and
 * then WaitFor, which polls that list. Arrivals pile up over the probe's whole life, so counts
 * passed to WaitFor are totals, not per series.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cratefall.NetConditions.Tests.Support;

/// <summary>
/// A client socket that sends numbered datagrams (number, sender id, send time, padding) and keeps what comes
/// back with its arrival time, read on a thread of its own so arrival times are not skewed by the test's pace.
/// </summary>
internal sealed class UdpProbe : IDisposable
{
    /// <summary>
    /// Four bytes of number, four of sender id and eight of send time.
    /// </summary>
    public const int HeaderBytes = 16;

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _to;
    private readonly Thread _thread;
    private readonly Lock _lock = new();
    private readonly List<Arrival> _arrivals = [];
    private volatile bool _stop;

    public readonly record struct Arrival(int Number, int Sender, double SentMs, double ArrivedMs, int Length);

    public UdpProbe(int proxyPort, int id = 0)
    {
        Id = id;
        _to = new IPEndPoint(IPAddress.Loopback, proxyPort);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _socket.ReceiveBufferSize = 4 << 20;
        _thread = new Thread(Run) { IsBackground = true };
        _thread.Start();
    }

    /// <summary>
    /// Static, so times from different probes share one zero point and can be compared.
    /// </summary>
    private static readonly long Origin = Stopwatch.GetTimestamp();

    public static double NowMs => Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;

    public int Id { get; }

    public IPEndPoint LocalEndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    public IReadOnlyList<Arrival> Arrivals
    {
        get
        {
            lock (_lock)
            {
                // A copy taken under the lock, so the caller can go through it while the receiving
                // thread adds more.
                return _arrivals.ToArray();
            }
        }
    }

    public static byte[] Datagram(int number, int sender, int length = HeaderBytes)
    {
        // A length below 16 is raised to fit the header; with 500, the 484 bytes after the header
        // stay zero.
        var data = new byte[Math.Max(length, HeaderBytes)];
        BinaryPrimitives.WriteInt32LittleEndian(data, number);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), sender);
        BinaryPrimitives.WriteDoubleLittleEndian(data.AsSpan(8), NowMs);
        return data;
    }

    /// <summary>
    /// Needs at least the 16 header bytes; slicing or reading a shorter span throws.
    /// </summary>
    public static (int Number, int Sender, double SentMs) Read(ReadOnlySpan<byte> data) =>
        (BinaryPrimitives.ReadInt32LittleEndian(data), BinaryPrimitives.ReadInt32LittleEndian(data[4..]), BinaryPrimitives.ReadDoubleLittleEndian(data[8..]));

    public void Send(int number, int length = HeaderBytes) => _socket.SendTo(Datagram(number, Id, length), _to);

    /// <summary>Sends <paramref name="count"/> datagrams numbered from <paramref name="first"/>, one every <paramref name="gapMs"/>.</summary>
    public void SendSeries(int count, double gapMs = 0, int first = 0, int length = HeaderBytes)
    {
        double start = NowMs;
        for (int i = 0; i < count; i++)
        {
            Send(first + i, length);
            // Counted from the start of the series, so one late send doesn't push back the rest.
            // At 0.25 ms, the wait after the fourth datagram ends at 1 ms. A gap of 0 sends
            // without pausing.
            double next = start + ((i + 1) * gapMs);
            while (NowMs < next)
            {
                // Sleep(1) can take longer than a millisecond, so within 2 ms of the target this
                // only yields.
                Thread.Sleep(next - NowMs > 2 ? 1 : 0);
            }
        }
    }

    /// <summary>Waits until <paramref name="count"/> datagrams came back, or until nothing came for <paramref name="quietMs"/>.</summary>
    public IReadOnlyList<Arrival> WaitFor(int count, int quietMs = 600, int timeoutMs = 15_000)
    {
        var sw = Stopwatch.StartNew();
        // Differs from any real count, so the first pass starts the quiet period even when nothing
        // has arrived.
        int seen = -1;
        var quiet = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            int now = Arrivals.Count;
            if (now >= count)
            {
                break;
            }
            if (now != seen)
            {
                seen = now;
                quiet.Restart();
            }
            else if (quiet.ElapsedMilliseconds > quietMs)
            {
                break;
            }
            Thread.Sleep(5);
        }
        // May hold fewer than count after silence or a timeout, or more if extra copies came, so
        // callers check the number themselves.
        return Arrivals;
    }

    private void Run()
    {
        var buffer = new byte[65536];
        while (!_stop)
        {
            int n;
            try
            {
                if (!_socket.Poll(50_000, SelectMode.SelectRead))
                {
                    continue;
                }
                n = _socket.Receive(buffer);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Taken before parsing and before waiting for the lock, so neither adds to the
            // measured arrival time.
            double at = NowMs;
            var (number, sender, sent) = Read(buffer.AsSpan(0, n));
            lock (_lock)
            {
                _arrivals.Add(new Arrival(number, sender, sent, at, n));
            }
        }
    }

    public void Dispose()
    {
        // The flag ends the loop within one 50 ms poll, and joining first means the socket isn't
        // closed while the thread still uses it.
        _stop = true;
        _thread.Join();
        _socket.Dispose();
    }
}
