using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;

namespace Cratefall.Release;

/// <summary>
/// The oldest system a build runs on, read from its native files at package time: the newest glibc symbol
/// version any Linux library asks for, or the newest minimum macOS version any Mach-O file was built for.
/// The player notes and the app bundle state it, so nobody learns it from a crash.
/// </summary>
internal static partial class SystemFloor
{
    private const uint LoadCommandBuildVersion = 0x32;
    private const uint LoadCommandVersionMinMacOS = 0x24;

    /// <returns>"glibc 2.35", "macOS 15.0", or null when no file states one.</returns>
    public static string? Of(Target target, string programFolder)
    {
        Version? newest = null;
        foreach (string file in Directory.EnumerateFiles(programFolder))
        {
            Version? v = target.IsMac ? MacOSMinimum(File.ReadAllBytes(file)) : target.IsWindows ? null : GlibcNeeded(File.ReadAllBytes(file));
            if (v is not null && (newest is null || v > newest))
            {
                newest = v;
            }
        }
        return newest is null ? null : target.IsMac ? $"macOS {newest}" : $"glibc {newest}";
    }

    /// <summary>The newest GLIBC_x.y version an ELF file names; the version needs are plain strings in it.</summary>
    public static Version? GlibcNeeded(byte[] file)
    {
        if (BinaryFormat.Detect(file) is not (BinaryKind.ElfX64 or BinaryKind.ElfArm64))
        {
            return null;
        }
        Version? newest = null;
        foreach (Match m in GlibcVersion().Matches(Encoding.Latin1.GetString(file)))
        {
            var v = Version.Parse(m.Groups[1].Value);
            if (newest is null || v > newest)
            {
                newest = v;
            }
        }
        return newest;
    }

    /// <summary>The minimum macOS version of a 64-bit Mach-O file's build version load command.</summary>
    public static Version? MacOSMinimum(ReadOnlySpan<byte> file)
    {
        if (BinaryFormat.Detect(file) is not (BinaryKind.MachOX64 or BinaryKind.MachOArm64))
        {
            return null;
        }
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        int offset = 32;
        for (uint i = 0; i < commands && offset + 16 <= file.Length; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(file[offset..]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + 4)..]);
            // LC_BUILD_VERSION: platform, then minos; LC_VERSION_MIN_MACOSX: version first. Both X.Y.Z as 16.8.8 bits.
            int field = command == LoadCommandBuildVersion ? 12 : command == LoadCommandVersionMinMacOS ? 8 : -1;
            if (field > 0)
            {
                uint packed = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + field)..]);
                return new Version((int)(packed >> 16), (int)((packed >> 8) & 0xFF));
            }
            if (size < 8)
            {
                return null;
            }
            offset += (int)size;
        }
        return null;
    }

    [GeneratedRegex(@"GLIBC_(\d+\.\d+(?:\.\d+)?)")]
    private static partial Regex GlibcVersion();
}
