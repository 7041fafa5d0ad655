namespace Cratefall.Engine.Desktop;

/// <summary>What the last frame cost the graphics layer.</summary>
public readonly record struct RenderStats(int Quads, int TextLines, int DrawCalls, int Textures, long TextureBytes, int FontAtlases, long FontAtlasBytes)
{
    /// <summary>Milliseconds the last frame spent issuing its drawing (with a software renderer: drawing it).</summary>
    public double DrawMilliseconds { get; init; }

    /// <summary>Milliseconds the last frame spent presenting, including the wait for the frame rate.</summary>
    public double PresentMilliseconds { get; init; }

    /// <summary>Commands of the draw list the last frame took from the kept picture of the scenery instead of drawing them.</summary>
    public int KeptCommands { get; init; }

    /// <summary>Tiles of the scenery's kept picture the last frame had to draw afresh.</summary>
    public int TilesRendered { get; init; }

    /// <summary>Bytes of the scenery's kept picture on the graphics card.</summary>
    public long LayerBytes { get; init; }
}
