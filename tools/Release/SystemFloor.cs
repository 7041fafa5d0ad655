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
        int offset = BinaryFormat.FindMachOCommand(file, LoadCommandBuildVersion, LoadCommandVersionMinMacOS);
        if (offset < 0 || offset + 16 > file.Length)
        {
            return null;
        }
        // LC_BUILD_VERSION holds the platform, then minos; LC_VERSION_MIN_MACOSX the version first. Both pack X.Y.Z as 16.8.8 bits.
        int field = BinaryPrimitives.ReadUInt32LittleEndian(file[offset..]) == LoadCommandBuildVersion ? 12 : 8;
        uint packed = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + field)..]);
        return new Version((int)(packed >> 16), (int)((packed >> 8) & 0xFF));
    }

    [GeneratedRegex(@"GLIBC_(\d+\.\d+(?:\.\d+)?)")]
    private static partial Regex GlibcVersion();
}
