/*
 * Walks up from the folder of the test binaries to the first one holding Cratefall.slnx. The
 * search runs once, at type initialisation, so a failure reaches callers wrapped in a
 * TypeInitializationException.
 */
namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Where the repository's own files are, seen from the test binaries.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string GameContent => Path.Combine(Root, "src", "Game", "Content", "Resources");

    private static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx"))) { return d.FullName; }
        }
        throw new DirectoryNotFoundException("The repository root (Cratefall.slnx) is not above the test binaries.");
    }
}
