using System.Text;

namespace Cratefall.Rooms.Protocol;

/// <summary>
/// Payload of the transport's connection request: magic, protocol version, game version, and for a client
/// coming back to its seat the seat token (with a flag when it only comes back to leave).
/// </summary>
internal static class ConnectRequest
{
    [Flags]
    private enum Flags : byte
    {
        None = 0,
        Resume = 1,
        LeaveOnResume = 2,
    }

    public static byte[] Encode(string gameVersion, ushort protocolVersion = ProtocolVersion.Current, SeatToken resume = default, bool leave = false)
    {
        var buffer = new byte[4 + 2 + 1 + ProtocolLimits.MaxGameVersionBytes + 1 + SeatToken.Size];
        var w = new SpanWriter(buffer);
        w.WriteUInt32(ProtocolVersion.Magic);
        w.WriteUInt16(protocolVersion);
        w.WriteString(gameVersion);
        if (resume.IsEmpty)
        {
            w.WriteByte((byte)Flags.None);
        }
        else
        {
            w.WriteByte((byte)(Flags.Resume | (leave ? Flags.LeaveOnResume : Flags.None)));
            w.WriteBytes(resume.Bytes);
        }
        return buffer.AsSpan(0, w.Position).ToArray();
    }

    /// <summary>Returns the game version, or null when the payload is not ours or of another protocol version.</summary>
    public static string? TryDecode(ReadOnlySpan<byte> payload, out bool versionMismatch) => TryDecode(payload, out versionMismatch, out _, out _);

    /// <summary>As <see cref="TryDecode(ReadOnlySpan{byte}, out bool)"/>, with the seat token the client presents (empty when none).</summary>
    public static string? TryDecode(ReadOnlySpan<byte> payload, out bool versionMismatch, out SeatToken resume, out bool leave)
    {
        versionMismatch = false;
        resume = default;
        leave = false;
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
            var flags = (Flags)r.ReadByte();
            if ((flags & ~(Flags.Resume | Flags.LeaveOnResume)) != 0)
            {
                return null;
            }
            if ((flags & Flags.Resume) != 0)
            {
                resume = SeatToken.FromBytes(r.ReadBytes(SeatToken.Size));
                leave = (flags & Flags.LeaveOnResume) != 0;
            }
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
