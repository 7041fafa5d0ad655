/*
 * Compresses a byte array into a zlib stream: two header bytes, one final block, an end marker and
 * a checksum of the uncompressed data. ZlibCompress walks the input once, searches the hash chains
 * for an earlier match and emits either a length and distance pair or a literal. It then records
 * the positions it consumed so that later searches can find them. BitWriter packs the bits least
 * significant first and pads to a whole byte before the checksum.
 */
namespace Cratefall.ContentGen.Imaging;

/// <summary>
/// A small zlib encoder (LZ77 + fixed Huffman codes). Our own so the bytes never change with the
/// runtime's bundled zlib version: the committed PNGs must be reproducible on any machine.
/// </summary>
public static class Deflate
{
    /// <summary>
    /// Each base is the smallest length its code covers, and the extra table gives the number of
    /// bits that pick the exact one. The distance tables work the same way. The format fixes these
    /// values, so a decoder would misread the stream if one changed.
    /// </summary>
    private static readonly int[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    private static readonly int[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    private static readonly int[] DistBase = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    private static readonly int[] DistExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];

    private const int Window = 32768;
    private const int HashSize = 1 << 15;
    /// <summary>
    /// Bounds the candidates tried at each position. A higher value may find longer matches, but it
    /// also changes the output bytes.
    /// </summary>
    private const int MaxChain = 48;

    public static byte[] ZlibCompress(byte[] data)
    {
        var w = new BitWriter();
        w.WriteByte(0x78);
        w.WriteByte(0x01);
        w.WriteBits(1, 1); // final block
        w.WriteBits(1, 2); // fixed Huffman

        // head holds the newest position for each hash, and prev links a position to the one
        // before it with the same hash; -1 ends a chain.
        var head = new int[HashSize];
        Array.Fill(head, -1);
        var prev = new int[data.Length];
        int i = 0;
        while (i < data.Length)
        {
            int bestLen = 0, bestDist = 0;
            if (i + 2 < data.Length)
            {
                int h = Hash(data, i);
                int cand = head[h];
                int chain = 0;
                // Chains run from newest to oldest, so the first candidate beyond the window ends
                // the search. Positions that merely share a hash are weeded out by the byte
                // comparison.
                while (cand >= 0 && i - cand <= Window && chain < MaxChain)
                {
                    int len = 0;
                    int max = Math.Min(258, data.Length - i);
                    // A match may run into the bytes it is producing: six equal bytes become one
                    // literal, then length 5 at distance 1.
                    while (len < max && data[cand + len] == data[i + len])
                    {
                        len++;
                    }
                    if (len > bestLen)
                    {
                        bestLen = len;
                        bestDist = i - cand;
                        if (len == max)
                        {
                            break;
                        }
                    }
                    cand = prev[cand];
                    chain++;
                }
            }
            if (bestLen >= 3)
            {
                WriteLength(w, bestLen);
                WriteDistance(w, bestDist);
                // Positions inside the match are indexed too, so a later match can start at any of
                // them.
                for (int k = 0; k < bestLen; k++)
                {
                    Insert(data, i + k, head, prev);
                }
                i += bestLen;
            }
            else
            {
                WriteLiteral(w, data[i]);
                Insert(data, i, head, prev);
                i++;
            }
        }
        WriteLiteral(w, 256);
        w.Flush();
        uint adler = Adler32(data);
        w.WriteByte((byte)(adler >> 24));
        w.WriteByte((byte)(adler >> 16));
        w.WriteByte((byte)(adler >> 8));
        w.WriteByte((byte)adler);
        return w.ToArray();
    }

    private static int Hash(byte[] d, int i) => ((d[i] << 10) ^ (d[i + 1] << 5) ^ d[i + 2]) & (HashSize - 1);

    private static void Insert(byte[] d, int i, int[] head, int[] prev)
    {
        // The last two positions lack the three bytes a hash needs, so they join no chain.
        if (i + 2 >= d.Length)
        {
            prev[i] = -1;
            return;
        }
        int h = Hash(d, i);
        prev[i] = head[h];
        head[h] = i;
    }

    private static void WriteLiteral(BitWriter w, int v)
    {
        // Besides bytes, v carries the end marker 256 and the length symbols from 257. Byte 65
        // becomes 0x71 in 8 bits, and 256 becomes 0 in 7 bits.
        if (v < 144)
        {
            w.WriteHuffman(0x30 + v, 8);
        }
        else if (v < 256)
        {
            w.WriteHuffman(0x190 + v - 144, 9);
        }
        else if (v < 280)
        {
            w.WriteHuffman(v - 256, 7);
        }
        else
        {
            w.WriteHuffman(0xC0 + v - 280, 8);
        }
    }

    private static void WriteLength(BitWriter w, int len)
    {
        // Picks the last code whose base does not exceed len. Length 12 gives code 8 (base 11),
        // written as symbol 265 and one extra bit of value 1.
        int code = 0;
        while (code < 28 && LengthBase[code + 1] <= len)
        {
            code++;
        }
        WriteLiteral(w, 257 + code);
        if (LengthExtra[code] > 0)
        {
            w.WriteBits(len - LengthBase[code], LengthExtra[code]);
        }
    }

    private static void WriteDistance(BitWriter w, int dist)
    {
        int code = 0;
        while (code < 29 && DistBase[code + 1] <= dist)
        {
            code++;
        }
        w.WriteHuffman(code, 5);
        if (DistExtra[code] > 0)
        {
            w.WriteBits(dist - DistBase[code], DistExtra[code]);
        }
    }

    private static uint Adler32(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }

    private sealed class BitWriter
    {
        private readonly MemoryStream _out = new();
        private uint _acc;
        private int _n;

        public void WriteBits(int value, int count)
        {
            // Fewer than 8 bits remain between calls, so the 32-bit accumulator has room for the
            // longest field, 13 bits.
            _acc |= (uint)value << _n;
            _n += count;
            while (_n >= 8)
            {
                _out.WriteByte((byte)_acc);
                _acc >>= 8;
                _n -= 8;
            }
        }

        // Huffman codes go most significant bit first.
        public void WriteHuffman(int code, int len)
        {
            // WriteBits sends the low bit first, so the code is reversed here: 1 in 7 bits becomes
            // 64.
            int r = 0;
            for (int k = 0; k < len; k++)
            {
                r = (r << 1) | ((code >> k) & 1);
            }
            WriteBits(r, len);
        }

        public void Flush()
        {
            if (_n > 0)
            {
                _out.WriteByte((byte)_acc);
                _acc = 0;
                _n = 0;
            }
        }

        public void WriteByte(byte b)
        {
            // Whole bytes must start on a byte boundary, so pending bits are first padded with
            // zeros.
            Flush();
            _out.WriteByte(b);
        }

        public byte[] ToArray() => _out.ToArray();
    }
}
