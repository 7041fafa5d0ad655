using System.Formats.Tar;
using System.IO.Compression;

namespace Cratefall.Release;

/// <summary>
/// Packs one folder into a .tar.gz (Linux and macOS: keeps the executable bits) or a .zip (Windows). Entries
/// are sorted and stamped with one time and owner, so the same files give the same archive.
/// </summary>
internal static class ArchiveWriter
{
    private const UnixFileMode Executable = (UnixFileMode)0b111_101_101;
    private const UnixFileMode Plain = (UnixFileMode)0b110_100_100;

    /// <param name="root">The folder that holds <paramref name="top"/>.</param>
    /// <param name="top">The archive's single top folder.</param>
    /// <param name="isExecutable">Tells, by path inside the archive, which files get the executable bits.</param>
    public static void Write(string root, string top, string archive, DateTimeOffset stamp, Func<string, bool> isExecutable)
    {
        var entries = Entries(root, top);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            WriteZip(root, entries, archive, stamp);
        }
        else
        {
            WriteTarGz(root, entries, archive, stamp, isExecutable);
        }
    }

    /// <summary>Every folder and file under <paramref name="top"/>, as archive paths with '/', in ordinal order.</summary>
    private static List<(string Name, bool IsFolder)> Entries(string root, string top)
    {
        string start = Path.Combine(root, top);
        var list = new List<(string, bool)> { (top + "/", true) };
        foreach (string dir in Directory.EnumerateDirectories(start, "*", SearchOption.AllDirectories))
        {
            list.Add((ArchivePath(root, dir) + "/", true));
        }
        foreach (string file in Directory.EnumerateFiles(start, "*", SearchOption.AllDirectories))
        {
            list.Add((ArchivePath(root, file), false));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    private static string ArchivePath(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    private static void WriteTarGz(string root, List<(string Name, bool IsFolder)> entries, string archive, DateTimeOffset stamp, Func<string, bool> isExecutable)
    {
        using FileStream file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Gnu, leaveOpen: false);
        foreach ((string name, bool isFolder) in entries)
        {
            var entry = new GnuTarEntry(isFolder ? TarEntryType.Directory : TarEntryType.RegularFile, name)
            {
                ModificationTime = stamp,
                AccessTime = stamp,
                ChangeTime = stamp,
                Uid = 0,
                Gid = 0,
                UserName = "",
                GroupName = "",
                Mode = isFolder || isExecutable(name) ? Executable : Plain,
            };
            if (isFolder)
            {
                tar.WriteEntry(entry);
                continue;
            }
            using FileStream data = File.OpenRead(Path.Combine(root, name));
            entry.DataStream = data;
            tar.WriteEntry(entry);
        }
    }

    private static void WriteZip(string root, List<(string Name, bool IsFolder)> entries, string archive, DateTimeOffset stamp)
    {
        using FileStream file = File.Create(archive);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach ((string name, bool isFolder) in entries)
        {
            if (isFolder)
            {
                zip.CreateEntry(name).LastWriteTime = stamp;
                continue;
            }
            ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
            entry.LastWriteTime = stamp;
            using Stream to = entry.Open();
            using FileStream from = File.OpenRead(Path.Combine(root, name));
            from.CopyTo(to);
        }
    }

    /// <summary>Whether a built file carries an executable bit (false where the build machine has none).</summary>
    public static bool HasExecutableBit(string path) =>
        !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;
}
