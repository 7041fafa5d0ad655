using System.Numerics;
using System.Text;

namespace Cratefall.Engine;

/// <summary>
/// Headless text measuring: 0.55 × size per narrow character, 1.0 × size per wide (Hangul, CJK, full-width)
/// character, one size per line. Good enough to lay out and test UI without a font rasteriser.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float NarrowAdvance = 0.55f;

    public Vector2 Measure(Font? font, string text, float fontSize)
    {
        float width = 0;
        foreach (Rune r in text.EnumerateRunes())
        {
            width += (IsWide(r.Value) ? 1f : NarrowAdvance) * fontSize;
        }
        return new Vector2(width, fontSize);
    }

    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x11FF      // Hangul jamo
        or >= 0x2E80 and <= 0x303F        // CJK radicals, punctuation
        or >= 0x3040 and <= 0x33FF        // kana, compatibility jamo
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF        // CJK ideographs
        or >= 0xA960 and <= 0xA97F
        or >= 0xAC00 and <= 0xD7FF        // Hangul syllables
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFF60        // full-width forms
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x1F300 and <= 0x1FAFF;     // pictographs
}
