/*
 * Measures text through the shared font cache, which may load or rebuild an atlas on the way.
 */
using System.Numerics;

namespace Cratefall.Engine.Desktop;

/// <summary>Measures with the same atlases and advances the renderer draws with.</summary>
internal sealed class DesktopTextMeasurer : ITextMeasurer
{
    private readonly FontCache _fonts;

    public DesktopTextMeasurer(FontCache fonts) => _fonts = fonts;

    public Vector2 Measure(Font? font, string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            // Empty text keeps its line height: size 20 gives (0, 20), size -5 gives (0, 0).
            return new Vector2(0, Math.Max(fontSize, 0));
        }
        // Passing the text lets the cache add missing glyphs before their advances are summed.
        return _fonts.For(font, fontSize, text).Measure(text, fontSize, 0);
    }
}
