/*
 * Packs a close reason and a short text into a reason byte, a length byte and UTF-8 bytes, and
 * unpacks them leniently: Decode falls back to None or an empty text instead of throwing on
 * malformed data.
 */
using System.Text;

namespace Cratefall.Rooms.Protocol;

/// <summary>Data attached to a disconnect or rejection: reason code and a short text.</summary>
internal static class CloseMessage
{
    public static byte[] Encode(CloseReason reason, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        int len = Math.Min(bytes.Length, ProtocolLimits.MaxReasonBytes);
        var data = new byte[2 + len];
        data[0] = (byte)reason;
        data[1] = (byte)len;
        bytes.AsSpan(0, len).CopyTo(data.AsSpan(2));
        return data;
    }

    public static (CloseReason Reason, string Text) Decode(ReadOnlySpan<byte> data)
    {
        // The length test must come first, since reading data[1] needs two bytes. A length byte of
        // 4 needs 6 bytes in all.
        if (data.Length < 2 || data.Length < 2 + data[1])
        {
            return (CloseReason.None, string.Empty);
        }
        var text = data.Slice(2, data[1]);
        return ((CloseReason)data[0], Utf8IsValid(text) ? Encoding.UTF8.GetString(text) : string.Empty);
    }

    private static bool Utf8IsValid(ReadOnlySpan<byte> text) => System.Text.Unicode.Utf8.IsValid(text);
}
