using System.Numerics;
using System.Text;

namespace Cratefall.Engine;

/// <summary>
/// A measurer that adds a label's letter spacing between the characters, as drawing does: line widths,
/// alignment and the caret then agree with what the player sees.
/// </summary>
internal sealed class SpacedTextMeasurer : ITextMeasurer
{
    public SpacedTextMeasurer(ITextMeasurer inner, float spacing)
    {
        Inner = inner;
        Spacing = spacing;
    }

    public ITextMeasurer Inner { get; }

    public float Spacing { get; }

    public Vector2 Measure(Font? font, string text, float fontSize)
    {
        Vector2 size = Inner.Measure(font, text, fontSize);
        int runes = 0;
        for (int i = 0; i < text.Length;)
        {
            _ = Rune.DecodeFromUtf16(text.AsSpan(i), out _, out int used);
            i += Math.Max(1, used);
            runes++;
        }
        return runes > 1 ? size with { X = size.X + Spacing * (runes - 1) } : size;
    }
}
