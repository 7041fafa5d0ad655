/*
 * Collects strings from the game's own C# files by regular expression. The source folder is found
 * by climbing from the test binaries to the solution file, and the texts are read on first use and
 * kept for later Captures calls.
 */
using System.Text.RegularExpressions;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Content;

/// <summary>The names the game's code asks content for, collected from its C# sources.</summary>
internal static class SourceScan
{
    public static string GameSourceRoot
    {
        get
        {
            string resources = GameHost.ContentRoot;
            // Climbs one parent at a time; d becomes null above the drive root, which ends the
            // loop and leads to the exception.
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx")))
                {
                    return Path.Combine(d.FullName, "src", "Game");
                }
            }
            throw new DirectoryNotFoundException("Game sources not found next to " + resources);
        }
    }

    /// <summary>
    /// Skipping obj and bin keeps generated code out of the results. The Lazy also keeps a failure,
    /// so a missing source folder throws again on each later access.
    /// </summary>
    private static readonly Lazy<string[]> Sources = new(() => Directory
        .EnumerateFiles(GameSourceRoot, "*.cs", SearchOption.AllDirectories)
        .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                 && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
        .Select(File.ReadAllText)
        .ToArray());

    /// <summary>Every first capture group of <paramref name="pattern"/> over the sources, with duplicates removed.</summary>
    public static SortedSet<string> Captures(string pattern)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string text in Sources.Value)
        {
            foreach (System.Text.RegularExpressions.Match m in regex.Matches(text))
            {
                // A match in which group 1 took no part adds an empty string.
                found.Add(m.Groups[1].Value);
            }
        }
        return found;
    }
}
