using System.Buffers.Binary;
using System.Diagnostics;

namespace Cratefall.Rooms.Server;

/// <summary>
/// Benchmark diagnostic: for view states whose first 8 bytes are the sender's monotonic timestamp, records
/// the time from that stamp until the relayed copies were handed to the transport at the end of the tick.
/// </summary>
internal sealed class RelayLatencyProbe
{
    private readonly long[] _stamps = new long[1 << 18];
    private int _count;

    public MicrosHistogram Histogram { get; } = new();

    public void OnState(ReadOnlySpan<byte> payload)
    {
        if (payload.Length >= 8 && _count < _stamps.Length)
        {
            _stamps[_count++] = BinaryPrimitives.ReadInt64LittleEndian(payload);
        }
    }

    public void OnFlushed()
    {
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < _count; i++)
        {
            Histogram.Add((long)Stopwatch.GetElapsedTime(_stamps[i], now).TotalMicroseconds);
        }
        _count = 0;
    }
}
