/*
 * Turns a PNG file into a flat RGBA byte array from which tests can cut rectangles. Read walks the
 * chunks, collects the compressed image data, inflates it, undoes the per-row filters and widens
 * each pixel to four bytes. The rows must be unfiltered from the top down and from left to right,
 * since each byte is predicted from bytes already restored. Input outside the supported kinds ends
 * in an InvalidDataException that names the file. Region then works only on the finished array, so
 * it can be called repeatedly.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Cratefall.Game.Tests.Content;

/// <summary>Reads 8-bit, non-interlaced PNG sheets (grey, RGB, grey+alpha, RGBA) into RGBA bytes.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows from the top, four bytes per pixel.</summary>
    public byte[] Rgba { get; }

    public static PngImage Read(string file)
    {
        byte[] data = File.ReadAllBytes(file);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{file}: not a PNG");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            ReadOnlySpan<byte> body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colour = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0)
                {
                    throw new InvalidDataException($"{file}: only 8-bit non-interlaced sheets are read");
                }
                // Maps the header's colour type to samples per pixel, which at 8 bits is also
                // bytes per pixel. Palette images (type 3) fall to the throwing default.
                channels = colour switch
                {
                    0 => 1,
                    2 => 3,
                    4 => 2,
                    6 => 4,
                    _ => throw new InvalidDataException($"{file}: colour type {colour} is not read"),
                };
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so their bodies are
                // joined in file order before anything is inflated.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The 12 bytes are the length, type and CRC fields around the body; a 13-byte IHDR
            // therefore moves the position by 25.
            pos += 12 + length;
        }
        // Writing left the position at the end; without the rewind the decompressor would find
        // nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] packed = raw.ToArray();
        // Bytes per row without the filter byte that precedes each packed row. A sheet 2 pixels
        // wide in RGB has a stride of 6 and takes 7 packed bytes per row.
        int stride = width * channels;
        if (packed.Length < (stride + 1) * height)
        {
            throw new InvalidDataException($"{file}: image data is short");
        }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = packed[y * (stride + 1)];
            Span<byte> line = pixels.AsSpan(y * stride, stride);
            packed.AsSpan(y * (stride + 1) + 1, stride).CopyTo(line);
            // The row above the first one counts as all zeros, so the filters need no special case
            // at the top.
            ReadOnlySpan<byte> prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                // Left neighbour, one whole pixel back and already restored because x runs
                // upwards; the first pixel of a row has none and uses 0.
                int a = x >= channels ? line[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                // The sum is cut to a byte on purpose, as PNG filters work modulo 256: a stored
                // 200 plus a prediction of 100 gives 44.
                line[x] = (byte)(line[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{file}: filter {filter}"),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            ReadOnlySpan<byte> p = pixels.AsSpan(i * channels, channels);
            (byte r, byte g, byte bl, byte al) = channels switch
            {
                1 => (p[0], p[0], p[0], (byte)255),
                2 => (p[0], p[0], p[0], p[1]),
                3 => (p[0], p[1], p[2], (byte)255),
                _ => (p[0], p[1], p[2], p[3]),
            };
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = bl;
            rgba[i * 4 + 3] = al;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>The RGBA bytes of a rectangle given from the top-left, fully transparent pixels zeroed.</summary>
    public byte[] Region(int x, int y, int w, int h)
    {
        // Checked up front because a rectangle too wide for its row would otherwise copy pixels
        // from the start of the next row.
        if (x < 0 || y < 0 || x + w > Width || y + h > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"rect {x},{y},{w},{h} lies outside the {Width}×{Height} sheet");
        }
        var bytes = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            Array.Copy(Rgba, ((y + row) * Width + x) * 4, bytes, row * w * 4, w * 4);
        }
        // Colour hidden under zero alpha can't be seen, so clearing it lets two regions that look
        // alike compare equal byte for byte.
        for (int i = 0; i < bytes.Length; i += 4)
        {
            if (bytes[i + 3] == 0)
            {
                bytes[i] = bytes[i + 1] = bytes[i + 2] = 0;
            }
        }
        return bytes;
    }

    /// <summary>
    /// Picks whichever of left, above and upper-left lies nearest to a + b - c, with ties going to
    /// a, then b. For 50, 60 and 40 the estimate is 70, the distances are 20, 10 and 30, and the
    /// result is 60.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
