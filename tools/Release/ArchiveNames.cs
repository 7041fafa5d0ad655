/*
 * Works a file name back to its target and version by trying the targets of each product, and
 * gives null when none fits.
 */
namespace Cratefall.Release;

/// <summary>Tells which target and version an archive's file name stands for.</summary>
internal static class ArchiveNames
{
    public static (Target Target, string Version)? Parse(string fileName)
    {
        // The longest prefix first: "Cratefall-RoomServer-…" also starts with the game's "Cratefall-".
        foreach (Product product in Product.All.OrderByDescending(p => p.ArchivePrefix.Length))
        {
            foreach (Target target in product.Targets)
            {
                string prefix = product.ArchivePrefix + "-";
                string suffix = $"-{target.Runtime}{target.Extension}";
                if (fileName.Length > prefix.Length + suffix.Length
                    && fileName.StartsWith(prefix, StringComparison.Ordinal)
                    && fileName.EndsWith(suffix, StringComparison.Ordinal))
                {
                    string version = fileName[prefix.Length..^suffix.Length];
                    // Building the name again from the cut-out version and comparing it with the
                    // input lets through just the names ArchiveName itself gives. The digit test
                    // turns down a middle part such as "RoomServer-1.2.0", left when a shorter
                    // product prefix matches.
                    if (version.Length > 0 && char.IsAsciiDigit(version[0]) && target.ArchiveName(version) == fileName)
                    {
                        return (target, version);
                    }
                }
            }
        }
        return null;
    }
}
