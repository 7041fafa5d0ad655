namespace Cratefall.Engine.Desktop;

/// <summary>Finds the font bundled with the content, for text that names no font.</summary>
internal static class FontFinder
{
    public static string? FindIn(string? contentRoot)
    {
        if (contentRoot is null || !Directory.Exists(contentRoot))
        {
            return null;
        }
        return Directory.EnumerateFiles(contentRoot, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
