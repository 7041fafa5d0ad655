namespace Cratefall.Engine.Desktop;

/// <summary>What the last frame cost the graphics layer.</summary>
public readonly record struct RenderStats(int Quads, int TextLines, int DrawCalls, int Textures, long TextureBytes, int FontAtlases, long FontAtlasBytes, long GlyphImageBytes)
{
    /// <summary>Milliseconds the last frame spent issuing its drawing (with a software renderer: drawing it).</summary>
    public double DrawMilliseconds { get; init; }

    /// <summary>Milliseconds the last frame spent presenting, including the wait for the frame rate.</summary>
    public double PresentMilliseconds { get; init; }
}
