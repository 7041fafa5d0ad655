/*
 * Writes and checks the SHA-256 list that lies in the same folder as the archives. Verify hashes
 * the listed files again and gathers mismatches as problems instead of stopping at the first. Both
 * sides use Hash, whose lowercase digits matter because Verify compares them ordinally.
 */
using System.Security.Cryptography;

namespace Cratefall.Release;

/// <summary>The release's checksum file, in the format `sha256sum -c` reads.</summary>
internal static class Checksums
{
    public const string FileName = "SHA256SUMS";

    public static void Write(string folder, IEnumerable<string> archiveNames)
    {
        // Ordinal order and a fixed "\n" make the text independent of the order of the names, the
        // culture and the system.
        var lines = archiveNames.Order(StringComparer.Ordinal).Select(name => $"{Hash(Path.Combine(folder, name))}  {name}\n");
        File.WriteAllText(Path.Combine(folder, FileName), string.Concat(lines));
    }

    /// <summary>The archives the checksum file names, or problems when one is missing or differs.</summary>
    public static (List<string> Names, List<string> Problems) Verify(string folder)
    {
        var names = new List<string>();
        var problems = new List<string>();
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            problems.Add($"{FileName} is missing.");
            return (names, problems);
        }
        foreach (string line in File.ReadAllLines(path))
        {
            if (line.Length == 0)
            {
                continue;
            }
            int gap = line.IndexOf("  ", StringComparison.Ordinal);
            // A SHA-256 digest has 32 bytes, so 64 hex digits must stand before the first double
            // space; a line without one gives -1 and fails too.
            if (gap != 64)
            {
                problems.Add($"{FileName}: a line is not \"<sha256>  <name>\": {line}");
                continue;
            }
            string name = line[(gap + 2)..];
            // Added before the file is looked at, so Names also holds archives that are missing or
            // differ.
            names.Add(name);
            string archive = Path.Combine(folder, name);
            if (!File.Exists(archive))
            {
                problems.Add($"{name} is listed in {FileName} but missing.");
            }
            else if (!string.Equals(Hash(archive), line[..gap], StringComparison.Ordinal))
            {
                problems.Add($"{name} does not match its checksum.");
            }
        }
        return (names, problems);
    }

    private static string Hash(string file)
    {
        using FileStream stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
