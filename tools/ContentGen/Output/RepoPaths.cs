/*
 * Holds the repository-relative output locations and turns real paths back into that form.
 * FindRoot gives the root that the other methods take, and Owned lists the existing files that
 * OutputWriter deletes or reports once the generator no longer makes them. Widening Owned
 * therefore widens what a normal run removes.
 */
namespace Cratefall.ContentGen.Output;

/// <summary>Where the generated content lives in the repository.</summary>
public static class RepoPaths
{
    public const string Resources = "src/Game/Content/Resources";
    public const string Image = Resources + "/Image";
    public const string Sound = Resources + "/Sound";
    public const string Font = Resources + "/Font";
    public const string Screenshots = "docs/screenshots";
    public const string Manifest = "docs/content-art.md";

    public static string FindRoot()
    {
        // The current directory and its parents are tried first, then the program's own folder, so
        // the tool can also start from outside the repository.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var d = new DirectoryInfo(start);
            while (d != null)
            {
                if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx")))
                {
                    return d.FullName;
                }
                d = d.Parent;
            }
        }
        throw new DirectoryNotFoundException("Cratefall.slnx not found above the current directory");
    }

    /// <summary>Files this tool owns: anything here that it no longer generates is stale.</summary>
    public static IEnumerable<string> Owned(string root)
    {
        // Font is not listed, so the font files stay when the package is missing.
        foreach (var dir in new[] { Image, Sound })
        {
            var full = Path.Combine(root, dir);
            if (Directory.Exists(full))
            {
                foreach (var f in Directory.GetFiles(full, "*", SearchOption.AllDirectories))
                {
                    yield return Rel(root, f);
                }
            }
        }
        var shots = Path.Combine(root, Screenshots);
        if (Directory.Exists(shots))
        {
            // Only these two name patterns at the top level count; other screenshots are left
            // alone.
            foreach (var pattern in new[] { "atlas-*.png", "mock-*.png" })
            {
                foreach (var f in Directory.GetFiles(shots, pattern))
                {
                    yield return Rel(root, f);
                }
            }
        }
    }

    /// <summary>
    /// Forward slashes match the OutputSet keys on Windows too; with backslashes the lookup would
    /// fail and current files would look stale.
    /// </summary>
    public static string Rel(string root, string full) => Path.GetRelativePath(root, full).Replace('\\', '/');
}
