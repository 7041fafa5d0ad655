/*
 * Keeps keys and values in two parallel arrays of fixed capacity, of which the first Count entries
 * are live. Set overwrites a key it finds or appends a new one, so keys stay unique and in order
 * of first use until Clear. Write sends the live entries, and EncodedSize gives the length
 * beforehand.
 */
using Cratefall.Rooms.Protocol;

namespace Cratefall.Rooms.Server;

/// <summary>One participant's int32 properties, keyed by raw ASCII bytes so repeated updates allocate nothing.</summary>
internal sealed class PropertyTable
{
    private readonly byte[][] _keys = new byte[ProtocolLimits.MaxPropertiesPerParticipant][];
    private readonly int[] _values = new int[ProtocolLimits.MaxPropertiesPerParticipant];

    public int Count { get; private set; }

    /// <summary>
    /// The index must be below Count: an unused slot yields an empty span, not an exception.
    /// </summary>
    public ReadOnlySpan<byte> KeyAt(int index) => _keys[index];

    public int ValueAt(int index) => _values[index];

    /// <summary>Sets a value; false when the table is full and the key is new.</summary>
    public bool Set(ReadOnlySpan<byte> key, int value)
    {
        for (int i = 0; i < Count; i++)
        {
            if (key.SequenceEqual(_keys[i]))
            {
                _values[i] = value;
                return true;
            }
        }
        // Tested after the search, so a full table still accepts updates to known keys.
        if (Count == _keys.Length)
        {
            return false;
        }
        // The key is copied because the caller's span may be reused.
        _keys[Count] = key.ToArray();
        _values[Count] = value;
        Count++;
        return true;
    }

    public bool Contains(ReadOnlySpan<byte> key)
    {
        for (int i = 0; i < Count; i++)
        {
            if (key.SequenceEqual(_keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Bytes <see cref="Write"/> produces.</summary>
    public int EncodedSize
    {
        get
        {
            // Must mirror Write: one count byte, then a length byte, the key and 4 value bytes per
            // entry. Keys of 2 and 5 bytes give 1 + 7 + 10 = 18.
            int size = 1;
            for (int i = 0; i < Count; i++)
            {
                size += 1 + _keys[i].Length + 4;
            }
            return size;
        }
    }

    public void Clear()
    {
        // Drops the key arrays for collection; old values may stay, as Count hides them.
        Array.Clear(_keys, 0, Count);
        Count = 0;
    }

    public void Write(ref SpanWriter w)
    {
        w.WriteByte((byte)Count);
        for (int i = 0; i < Count; i++)
        {
            w.WriteBlob8(_keys[i]);
            w.WriteInt32(_values[i]);
        }
    }
}
