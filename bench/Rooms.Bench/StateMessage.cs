using System.Buffers.Binary;
using System.Diagnostics;

namespace Cratefall.Rooms.Bench;

/// <summary>
/// The workload's 20-byte state (little-endian): u16 object id, f32 x, f32 y, i8 scale-x, u8 flags, u32 sequence
/// number, u32 send time in microseconds of the monotonic clock, mod 2^32.
/// </summary>
internal static class StateMessage
{
    public const int Size = 20;

    public static void Encode(Span<byte> b, int id, float x, float y, sbyte scaleX, uint seq, long nowUs)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b, unchecked((ushort)id));
        BinaryPrimitives.WriteSingleLittleEndian(b[2..], x);
        BinaryPrimitives.WriteSingleLittleEndian(b[6..], y);
        b[10] = unchecked((byte)scaleX);
        b[11] = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(b[12..], seq);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], unchecked((uint)nowUs));
    }

    public static uint ReadStamp(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);

    /// <summary>Microseconds from <paramref name="stamp"/> to <paramref name="nowUs"/>, across the 32-bit wrap (every 71 minutes).</summary>
    public static long LatencyUs(long nowUs, uint stamp) => unchecked((uint)nowUs - stamp);
}

/// <summary>
/// Microseconds of the monotonic clock. On Linux the stopwatch reads CLOCK_MONOTONIC, the clock every process on
/// the machine shares, so a stamp taken in one process is read against the clock of another.
/// </summary>
internal static class MonoClock
{
    private static readonly long TicksPerUs = Math.Max(1, Stopwatch.Frequency / 1_000_000);

    public static long NowUs() => Stopwatch.GetTimestamp() / TicksPerUs;
}
