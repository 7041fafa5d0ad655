using System.Text;

namespace Cratefall.Rooms.Protocol;

/// <summary>Payload of the transport's connection request: magic, protocol version, game version.</summary>
internal static class ConnectRequest
{
    public static byte[] Encode(string gameVersion, ushort protocolVersion = ProtocolVersion.Current)
    {
        var buffer = new byte[4 + 2 + 1 + ProtocolLimits.MaxGameVersionBytes];
        var w = new SpanWriter(buffer);
        w.WriteUInt32(ProtocolVersion.Magic);
        w.WriteUInt16(protocolVersion);
        w.WriteString(gameVersion);
        return buffer.AsSpan(0, w.Position).ToArray();
    }

    /// <summary>Returns the game version, or null when the payload is not ours or of another protocol version.</summary>
    public static string? TryDecode(ReadOnlySpan<byte> payload, out bool versionMismatch)
    {
        versionMismatch = false;
        try
        {
            var r = new SpanReader(payload);
            if (r.ReadUInt32() != ProtocolVersion.Magic)
            {
                return null;
            }
            if (r.ReadUInt16() != ProtocolVersion.Current)
            {
                versionMismatch = true;
                return null;
            }
            var version = r.ReadUtf8(ProtocolLimits.MaxGameVersionBytes);
            r.ExpectEnd();
            return version.Length == 0 ? null : Encoding.UTF8.GetString(version);
        }
        catch (BadMessageException)
        {
            return null;
        }
    }

    public static bool IsValidGameVersion(string gameVersion) =>
        gameVersion.Length > 0 && Encoding.UTF8.GetByteCount(gameVersion) <= ProtocolLimits.MaxGameVersionBytes;
}
