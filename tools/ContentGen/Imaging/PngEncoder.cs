/*
 * Turns a Canvas into a complete PNG file in memory. Encode filters the rows from top to bottom,
 * since the prediction for a row reads the unfiltered row above it, then compresses the filtered
 * buffer in one piece. VerifyRoundTrip checks that stream before it goes into the file, so a
 * compressor mismatch throws instead of giving a bad image. WriteChunk frames the header, pixel
 * data and end marker in the order PNG requires.
 */
using System.Buffers.Binary;

namespace Cratefall.ContentGen.Imaging;

/// <summary>Writes 8-bit RGBA PNGs with a per-row filter choice; same pixels give the same bytes.</summary>
public static class PngEncoder
{
    public static byte[] Encode(Canvas c)
    {
        int stride = c.Width * 4;
        var raw = new byte[(stride + 1) * c.Height];
        // Starts as zeros, which is what PNG prescribes as the row above the first one. It must
        // hold unfiltered bytes, so the two buffers swap after each row.
        var prevRow = new byte[stride];
        var row = new byte[stride];
        var trial = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                uint p = c.Get(x, y);
                row[x * 4] = (byte)(p >> 24);
                row[x * 4 + 1] = (byte)(p >> 16);
                row[x * 4 + 2] = (byte)(p >> 8);
                row[x * 4 + 3] = (byte)p;
            }
            long bestScore = long.MaxValue;
            int bestFilter = 0;
            for (int f = 0; f < 5; f++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = prevRow[i];
                    int cc = i >= 4 ? prevRow[i - 4] : 0;
                    int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, cc) };
                    // The subtraction wraps modulo 256 and the decoder's addition undoes it. For 5
                    // predicted as 10 the byte is 251, which scores 256 - 251 = 5, the size of the
                    // signed error.
                    byte v = (byte)(row[i] - pred);
                    trial[i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                // The strict comparison keeps the lowest filter number on a tie, so the choice is
                // repeatable.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = f;
                    Array.Copy(trial, best, stride);
                }
            }
            raw[y * (stride + 1)] = (byte)bestFilter;
            Array.Copy(best, 0, raw, y * (stride + 1) + 1, stride);
            (prevRow, row) = (row, prevRow);
        }

        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), c.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), c.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        WriteChunk(ms, "IHDR", ihdr);
        var idat = Deflate.ZlibCompress(raw);
        VerifyRoundTrip(idat, raw);
        WriteChunk(ms, "IDAT", idat);
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>Our encoder must decode with the platform's zlib to exactly the filtered rows.</summary>
    private static void VerifyRoundTrip(byte[] compressed, byte[] raw)
    {
        using var z = new System.IO.Compression.ZLibStream(new MemoryStream(compressed), System.IO.Compression.CompressionMode.Decompress);
        using var back = new MemoryStream();
        z.CopyTo(back);
        if (!back.ToArray().AsSpan().SequenceEqual(raw))
        {
            throw new InvalidOperationException("PNG deflate round trip failed");
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // For a = 10, b = 20, c = 15, p is 15 and the distances are 5, 5 and 0, so c wins. Ties go
        // to a, then b, because a decoder must repeat the same choice.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] t = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        s.Write(t);
        s.Write(data);
        Span<byte> crc = stackalloc byte[4];
        // The checksum covers the type and the data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(t, data));
        s.Write(crc);
    }
}
