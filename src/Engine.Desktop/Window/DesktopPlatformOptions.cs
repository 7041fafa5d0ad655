namespace Cratefall.Engine.Desktop;

/// <summary>How the desktop window is set up.</summary>
public sealed class DesktopPlatformOptions
{
    /// <summary>Where window.json (size and full-screen flag from last time) lives.</summary>
    public required string DataDir { get; init; }

    /// <summary>Content whose texts decide the glyphs of the font atlases.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The font for text that names none; null looks for one in the content, then falls back to the built-in font.</summary>
    public string? DefaultFontFile { get; init; }

    public string Title { get; init; } = "Cratefall";

    /// <summary>Overrides the stored window size (benchmarks and tests want a known size).</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Leave window.json as it is on exit.</summary>
    public bool KeepStoredSize { get; init; }
}
