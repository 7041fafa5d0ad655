/*
 * Builds a PNG by hand: the rows are gathered raw, compressed as one zlib stream and written as
 * the chunks IHDR, IDAT and IEND after the signature. Chunk frames each part with its length and
 * the checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Writes small RGBA pictures as PNG files for drawing tests.</summary>
internal static class TestPng
{
    public static void Write(string file, int width, int height, Func<int, int, Color32> pixel)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixel(x, y);
                raw.Write([c.R, c.G, c.B, c.A]);
            }
        }
        using var packed = new MemoryStream();
        // The zlib stream must be closed before packed is read, since closing writes its last
        // block and checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) { raw.WriteTo(z); }

        using FileStream fs = File.Create(file);
        fs.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(fs, "IHDR", header);
        Chunk(fs, "IDAT", packed.ToArray());
        Chunk(fs, "IEND", []);
    }

    /// <summary>A file whose PNG header is sound but whose picture data is not.</summary>
    public static void WriteBroken(string file)
    {
        Write(file, 4, 4, (_, _) => new Color32(1, 2, 3));
        byte[] bytes = File.ReadAllBytes(file);
        // The signature takes 8 bytes and the IHDR chunk 25, so 40 bytes keep the header whole and
        // cut IDAT off after 7, before any picture data.
        File.WriteAllBytes(file, bytes[..40]);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typeBytes, data));
        s.Write(len);
    }

    private static uint Crc(byte[] type, byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in type.Concat(data))
        {
            c ^= b;
            // Bitwise CRC-32 in its reflected form, lowest bit first.
            for (int k = 0; k < 8; k++) { c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
        }
        return c ^ 0xFFFFFFFF;
    }
}
