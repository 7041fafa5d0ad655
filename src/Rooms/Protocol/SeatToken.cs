using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Cratefall.Rooms.Protocol;

/// <summary>
/// Proof of a kept seat: which seat (a random id) and its secret (128 random bits). The server issues one when
/// a participant takes a seat and a new one each time the seat is taken back; a connection that presents it
/// within the reconnection window takes the seat back. Only the secret proves anything: it is compared in
/// constant time and never written to a log. The same token can name a seat reserved on another node.
/// </summary>
public readonly struct SeatToken : IEquatable<SeatToken>
{
    public const int SecretBytes = 16;
    public const int Size = 8 + SecretBytes;

    private readonly byte[]? _bytes;

    private SeatToken(byte[] bytes) => _bytes = bytes;

    public bool IsEmpty => _bytes == null;

    /// <summary>Names the seat; not secret.</summary>
    public ulong SeatId => _bytes == null ? 0 : BinaryPrimitives.ReadUInt64LittleEndian(_bytes);

    public ReadOnlySpan<byte> Bytes => _bytes;

    public static SeatToken New(ulong seatId)
    {
        var bytes = new byte[Size];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, seatId);
        RandomNumberGenerator.Fill(bytes.AsSpan(8));
        return new SeatToken(bytes);
    }

    public static SeatToken FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != Size)
        {
            throw new BadMessageException("bad seat token");
        }
        return new SeatToken(bytes.ToArray());
    }

    /// <summary>True when <paramref name="presented"/> names this seat and holds its secret; constant time in the secret.</summary>
    public bool Matches(ReadOnlySpan<byte> presented) =>
        _bytes != null && presented.Length == Size &&
        CryptographicOperations.FixedTimeEquals(_bytes, presented);

    public bool Equals(SeatToken other) => _bytes != null && other._bytes != null && CryptographicOperations.FixedTimeEquals(_bytes, other._bytes);

    public override bool Equals(object? obj) => obj is SeatToken t && Equals(t);

    public override int GetHashCode() => SeatId.GetHashCode();

    /// <summary>The seat's id only; the secret never appears in text.</summary>
    public override string ToString() => IsEmpty ? "(none)" : $"seat {SeatId:x16}";

    public static bool operator ==(SeatToken a, SeatToken b) => a.Equals(b);

    public static bool operator !=(SeatToken a, SeatToken b) => !a.Equals(b);
}
