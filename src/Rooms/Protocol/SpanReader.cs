/*
 * Decodes a message field by field from a borrowed span and turns malformed input into
 * BadMessageException. The reads check the remaining bytes through Need before they advance
 * _position, so fields must be read in the order they were written. Vectors, blobs and text are
 * built from the smaller reads and inherit their checks. A caller that has read its last field
 * uses ExpectEnd to reject leftovers. Pass the reader by ref, since a copy moves only its own
 * position.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Cratefall.Rooms.Protocol;

/// <summary>Bounds-checked little-endian reader; every read throws a protocol violation on truncation.</summary>
internal ref struct SpanReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public SpanReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Remaining => _data.Length - _position;

    public readonly int Position => _position;

    /// <summary>Raw bytes already read, for relaying validated fields as they came.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int length) => _data.Slice(start, length);

    public byte ReadByte()
    {
        Need(1);
        return _data[_position++];
    }

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new BadMessageException("bad boolean"),
    };

    public ushort ReadUInt16()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(_data[_position..]);
        _position += 2;
        return v;
    }

    public int ReadInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
        _position += 4;
        return v;
    }

    public uint ReadUInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_position..]);
        _position += 4;
        return v;
    }

    public float ReadSingle()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(_data[_position..]);
        _position += 4;
        // NaN and the infinities stop here, which covers vectors and quaternions too.
        if (!float.IsFinite(v))
        {
            throw new BadMessageException("non-finite number");
        }
        return v;
    }

    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>
    /// Arguments are evaluated left to right, so the wire order is X, Y, Z, W.
    /// </summary>
    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        Need(count);
        var s = _data.Slice(_position, count);
        _position += count;
        return s;
    }

    /// <summary>A byte-length-prefixed blob of at most <paramref name="maxBytes"/>.</summary>
    public ReadOnlySpan<byte> ReadBlob8(int maxBytes)
    {
        int len = ReadByte();
        // The cap is tested before the bytes are, so an oversized length fails as too long even in
        // a truncated message. The returned span points into the message buffer; copy it to keep
        // it.
        if (len > maxBytes)
        {
            throw new BadMessageException("field too long");
        }
        return ReadBytes(len);
    }

    public ReadOnlySpan<byte> ReadBlob16(int maxBytes)
    {
        int len = ReadUInt16();
        if (len > maxBytes)
        {
            throw new BadMessageException("field too long");
        }
        return ReadBytes(len);
    }

    /// <summary>A UTF-8 text field, validated without decoding.</summary>
    public ReadOnlySpan<byte> ReadUtf8(int maxBytes)
    {
        // The limit counts encoded bytes, not characters.
        var s = ReadBlob8(maxBytes);
        if (!System.Text.Unicode.Utf8.IsValid(s))
        {
            throw new BadMessageException("invalid text");
        }
        return s;
    }

    public string ReadString(int maxBytes) => Encoding.UTF8.GetString(ReadUtf8(maxBytes));

    public readonly void ExpectEnd()
    {
        if (_position != _data.Length)
        {
            throw new BadMessageException("trailing bytes");
        }
    }

    private readonly void Need(int count)
    {
        // A negative count would pass the second test. Subtracting avoids the overflow that
        // _position + count could hit: with 10 bytes and position 8, a count of 2 passes and 3
        // throws.
        if (count < 0 || _data.Length - _position < count)
        {
            throw new BadMessageException("truncated message");
        }
    }
}
