namespace Cratefall.Engine.Tests.UI.Support;

/// <summary>The game's real content folder, found by walking up to the solution file.</summary>
internal static class RepoContent
{
    public static string Root
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx")))
                {
                    return Path.Combine(d.FullName, "src", "Game", "Content", "Resources");
                }
            }
            throw new DirectoryNotFoundException("Cratefall.slnx not found above " + AppContext.BaseDirectory);
        }
    }
}
