/*
 * Lists an archive's entries with the first bytes of each file, so contents can be checked without
 * unpacking to disk. Read picks the format by the name's ending; both readers fill the same kind
 * of list and share Head.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Cratefall.Release;

/// <summary>Lists an archive as players will unpack it.</summary>
internal static class ArchiveReader
{
    public static List<ArchiveEntry> Read(string archive) =>
        archive.EndsWith(".zip", StringComparison.Ordinal) ? ReadZip(archive) : ReadTarGz(archive);

    private static List<ArchiveEntry> ReadTarGz(string archive)
    {
        var list = new List<ArchiveEntry>();
        using FileStream file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            bool folder = entry.EntryType == TarEntryType.Directory;
            // The data has to be read before the next GetNextEntry call, as the gzip stream cannot
            // go back.
            list.Add(new ArchiveEntry(entry.Name, folder, entry.Mode, entry.Length, folder || entry.DataStream is null ? [] : Head(entry.DataStream)));
        }
        return list;
    }

    private static List<ArchiveEntry> ReadZip(string archive)
    {
        var list = new List<ArchiveEntry>();
        using ZipArchive zip = ZipFile.OpenRead(archive);
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            bool folder = entry.FullName.EndsWith('/');
            byte[] head = [];
            if (!folder)
            {
                using Stream data = entry.Open();
                head = Head(data);
            }
            // The mode stays at its default here, so IsExecutable is false for zip entries.
            list.Add(new ArchiveEntry(entry.FullName, folder, default, entry.Length, head));
        }
        return list;
    }

    private static byte[] Head(Stream data)
    {
        var buffer = new byte[BinaryFormat.HeadLength];
        // One Read may return less than asked from a decompressing stream; ReadAtLeast goes on
        // until the buffer is full or the data ends.
        int read = data.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return buffer[..read];
    }
}
