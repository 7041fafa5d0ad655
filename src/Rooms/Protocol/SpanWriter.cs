/*
 * Encodes fields into a caller-owned buffer in the layouts SpanReader decodes. Each write puts its
 * value at _position and then advances it, so Position is also the encoded length so far. The
 * buffer never grows: a value that does not fit makes the write throw. Pass the writer by ref, or
 * the caller's position stays behind.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Cratefall.Rooms.Protocol;

/// <summary>Little-endian writer over a span sized by the caller from the frame's bound.</summary>
internal ref struct SpanWriter
{
    private readonly Span<byte> _buffer;
    private int _position;

    public SpanWriter(Span<byte> buffer)
    {
        _buffer = buffer;
        _position = 0;
    }

    public readonly int Position => _position;

    public void WriteByte(byte value) => _buffer[_position++] = value;

    public void WriteBool(bool value) => _buffer[_position++] = value ? (byte)1 : (byte)0;

    public void WriteUInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer[_position..], value);
        _position += 2;
    }

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer[_position..], value);
        _position += 4;
    }

    public void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer[_position..], value);
        _position += 4;
    }

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer[_position..], value);
        _position += 4;
    }

    public void WriteVector2(Vector2 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteSingle(q.X);
        WriteSingle(q.Y);
        WriteSingle(q.Z);
        WriteSingle(q.W);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_buffer[_position..]);
        _position += bytes.Length;
    }

    public void WriteBlob8(ReadOnlySpan<byte> bytes)
    {
        // The checked cast makes a 256-byte blob throw OverflowException before anything is
        // written, where a plain cast would write a length of 0.
        WriteByte(checked((byte)bytes.Length));
        WriteBytes(bytes);
    }

    public void WriteBlob16(ReadOnlySpan<byte> bytes)
    {
        WriteUInt16(checked((ushort)bytes.Length));
        WriteBytes(bytes);
    }

    /// <summary>Writes a byte-length-prefixed UTF-8 string; the caller has checked its encoded size.</summary>
    public void WriteString(string value)
    {
        // The text is encoded one byte ahead, leaving a gap for the length, which is known only
        // afterwards. At position 5, a text of 2 encoded bytes fills 6 and 7, its length goes to 5
        // and the position becomes 8.
        int len = Encoding.UTF8.GetBytes(value, _buffer[(_position + 1)..]);
        _buffer[_position] = checked((byte)len);
        _position += 1 + len;
    }
}
