using System.Buffers.Binary;

namespace Cratefall.Release;

/// <summary>
/// Reads the format and processor of an executable or native library from its first bytes, so a check can
/// tell that an archive carries the build of a library for its own platform and not another one's.
/// </summary>
internal static class BinaryFormat
{
    /// <summary>Bytes of a file's beginning that the checks read.</summary>
    public const int HeadLength = 64 * 1024;

    private const uint MachOMagic64 = 0xFEEDFACF;
    private const uint LoadCommandCodeSignature = 0x1D;

    public static BinaryKind Detect(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 20 && head[0] == 0x7F && head[1] == (byte)'E' && head[2] == (byte)'L' && head[3] == (byte)'F' && head[4] == 2)
        {
            return BinaryPrimitives.ReadUInt16LittleEndian(head[18..]) switch
            {
                0x3E => BinaryKind.ElfX64,
                0xB7 => BinaryKind.ElfArm64,
                _ => BinaryKind.Unknown,
            };
        }
        if (head.Length >= 0x40 && head[0] == (byte)'M' && head[1] == (byte)'Z')
        {
            int pe = BinaryPrimitives.ReadInt32LittleEndian(head[0x3C..]);
            if (pe > 0 && pe + 6 <= head.Length && head[pe..(pe + 4)].SequenceEqual("PE\0\0"u8))
            {
                return BinaryPrimitives.ReadUInt16LittleEndian(head[(pe + 4)..]) == 0x8664 ? BinaryKind.PeX64 : BinaryKind.Unknown;
            }
            return BinaryKind.Unknown;
        }
        if (head.Length >= 8 && BinaryPrimitives.ReadUInt32LittleEndian(head) == MachOMagic64)
        {
            return BinaryPrimitives.ReadUInt32LittleEndian(head[4..]) switch
            {
                0x01000007 => BinaryKind.MachOX64,
                0x0100000C => BinaryKind.MachOArm64,
                _ => BinaryKind.Unknown,
            };
        }
        return BinaryKind.Unknown;
    }

    /// <summary>
    /// Whether a 64-bit Mach-O file carries a code signature. Apple silicon runs no unsigned program, so
    /// the arm64 game's executable needs at least the ad-hoc signature the SDK gives it.
    /// </summary>
    public static bool HasMachOSignature(ReadOnlySpan<byte> head) => FindMachOCommand(head, LoadCommandCodeSignature) >= 0;

    /// <summary>
    /// The offset of the first load command of a 64-bit Mach-O file that is one of <paramref name="commands"/>,
    /// or -1 when the file is no such file or has none within the bytes given.
    /// </summary>
    public static int FindMachOCommand(ReadOnlySpan<byte> file, params ReadOnlySpan<uint> commands)
    {
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != MachOMagic64)
        {
            return -1;
        }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        int offset = 32;
        for (uint i = 0; i < count && offset + 8 <= file.Length; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(file[offset..]);
            if (commands.Contains(command))
            {
                return offset;
            }
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + 4)..]);
            if (size < 8)
            {
                return -1;
            }
            offset += (int)size;
        }
        return -1;
    }
}
