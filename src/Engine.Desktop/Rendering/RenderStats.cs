namespace Cratefall.Engine.Desktop;

/// <summary>What the last frame cost the graphics layer.</summary>
public readonly record struct RenderStats(int Quads, int TextLines, int DrawCalls, int Textures, long TextureBytes, int FontAtlases, long FontAtlasBytes, long GlyphImageBytes);
