/*
 * Packs a small array of values into bytes and unpacks it again: one count byte, then a tag byte
 * and a payload for each value. Encode and Decode must agree on every tag and payload size,
 * because only strings carry their own length. Numbers are little-endian on every machine. Encode
 * throws on a value it cannot carry, while Decode answers malformed bytes with null, so its
 * callers must test for null.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Cratefall.Game;

/// <summary>Instantiation data of a networked spawn: a few ints, floats, bools, short strings and vectors.</summary>
internal static class SpawnData
{
    public static byte[] Encode(object?[]? values)
    {
        if (values is null || values.Length == 0)
        {
            return Array.Empty<byte>();
        }
        // For example, the values 5 and true become 02, 01 05 00 00 00, 03 01: the count, a tagged
        // int and a tagged bool.
        var buf = new List<byte> { (byte)values.Length };
        Span<byte> tmp = stackalloc byte[4];
        foreach (object? v in values)
        {
            switch (v)
            {
                case int i:
                    buf.Add(1); BinaryPrimitives.WriteInt32LittleEndian(tmp, i); buf.AddRange(tmp.ToArray());
                    break;
                case float f:
                    buf.Add(2); BinaryPrimitives.WriteSingleLittleEndian(tmp, f); buf.AddRange(tmp.ToArray());
                    break;
                case bool b:
                    buf.Add(3); buf.Add(b ? (byte)1 : (byte)0);
                    break;
                case string s:
                    byte[] bytes = Encoding.UTF8.GetBytes(s);
                    // The limit counts UTF-8 bytes, not characters: 22 characters of three bytes
                    // each make 66 and throw.
                    if (bytes.Length > 64) { throw new ArgumentException("spawn data strings are at most 64 bytes"); }
                    buf.Add(4); buf.Add((byte)bytes.Length); buf.AddRange(bytes);
                    break;
                case Vector2 v2:
                    buf.Add(5); AddFloats(buf, v2.X, v2.Y);
                    break;
                case Vector3 v3:
                    buf.Add(6); AddFloats(buf, v3.X, v3.Y, v3.Z);
                    break;
                // A boxed enum does not match the int case, so it needs its own. It shares tag 1
                // and therefore decodes as a plain int, which the receiver must cast back.
                case Enum e:
                    buf.Add(1); BinaryPrimitives.WriteInt32LittleEndian(tmp, Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)); buf.AddRange(tmp.ToArray());
                    break;
                default:
                    // A null element also ends here, since no type pattern matches null.
                    throw new ArgumentException($"spawn data cannot carry {v?.GetType().Name ?? "null"}");
            }
        }
        return buf.ToArray();
    }

    private static void AddFloats(List<byte> buf, params float[] values)
    {
        Span<byte> tmp = stackalloc byte[4];
        foreach (float f in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(tmp, f);
            buf.AddRange(tmp.ToArray());
        }
    }

    private static float Float(byte[] data, int p) => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(p, 4));

    /// <summary>Decodes what <see cref="Encode"/> wrote; malformed data gives null.</summary>
    public static object?[]? Decode(byte[] data)
    {
        // Encode writes both a null and an empty array as no bytes, so both come back as null.
        if (data.Length == 0)
        {
            return null;
        }
        try
        {
            int n = data[0];
            var result = new object?[n];
            int p = 1;
            for (int k = 0; k < n; k++)
            {
                // From here p stands on the payload; each case must advance it by exactly the
                // payload's size, or the next tag is read from the wrong byte.
                byte tag = data[p++];
                switch (tag)
                {
                    case 1: result[k] = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(p)); p += 4; break;
                    case 2: result[k] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(p)); p += 4; break;
                    case 3: result[k] = data[p++] != 0; break;
                    case 4: int len = data[p++]; result[k] = Encoding.UTF8.GetString(data, p, len); p += len; break;
                    case 5: result[k] = new Vector2(Float(data, p), Float(data, p + 4)); p += 8; break;
                    case 6: result[k] = new Vector3(Float(data, p), Float(data, p + 4), Float(data, p + 8)); p += 12; break;
                    // An unknown tag has an unknown length, so nothing after it could be located.
                    default: return null;
                }
            }
            return result;
        }
        catch (ArgumentOutOfRangeException)
        {
            // A number, vector or string cut short ends here, when its range reaches past the
            // array.
            return null;
        }
        catch (IndexOutOfRangeException)
        {
            // A missing tag, bool or string length byte ends here, from plain array indexing.
            return null;
        }
    }
}
