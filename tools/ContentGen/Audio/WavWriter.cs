/*
 * Turns float samples into the bytes of a complete WAV file: a 44-byte header, then one
 * little-endian 16-bit value per sample. Encode sizes the array once and writes each field at a
 * fixed offset, so the header layout and the offset of the samples must change together.
 */
using System.Buffers.Binary;

namespace Cratefall.ContentGen.Audio;

/// <summary>16-bit PCM mono WAV.</summary>
public static class WavWriter
{
    public static byte[] Encode(float[] samples, int rate)
    {
        int dataLen = samples.Length * 2;
        var b = new byte[44 + dataLen];
        void Tag(int at, string s)
        {
            for (int i = 0; i < 4; i++)
            {
                b[at + i] = (byte)s[i];
            }
        }
        Tag(0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        for (int i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 keeps both ends within a short: 1 gives 32767 and -1 gives -32767.
            // Louder samples are clipped first, so they cannot wrap in the cast.
            double v = Math.Clamp(samples[i], -1f, 1f) * 32767.0;
            short s = (short)Math.Round(v, MidpointRounding.AwayFromZero);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), s);
        }
        return b;
    }
}
