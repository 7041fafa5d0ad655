using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    private static readonly ApproximateTextMeasurer M = new();

    private static List<TextLine> Lay(string text, RectF rect, TextLayoutSettings s)
    {
        var lines = new List<TextLine>();
        TextLayout.Build(text, rect, s, M, lines);
        return lines;
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_keeps_explicit_breaks()
    {
        // 10 px per character (size 20 × 0.5 is too tight; 0.55 × 20 = 11): 100 px holds 9 characters.
        List<TextLine> lines = Lay("hello world foo\nbar", new RectF(0, 0, 100, 200), new TextLayoutSettings(null, 20));

        // "hello world" would be 11 * 11 = 121 wide and wraps, while "world foo" is 99 and fits.
        // The space at the wrap belongs to neither line, yet Start still counts it: 6 is the "w",
        // and 16 follows the line break at 15.
        Assert.Equal(new[] { "hello", "world foo", "bar" }, lines.Select(l => l.Text));
        Assert.Equal(new[] { 0, 6, 16 }, lines.Select(l => l.Start));
        Assert.Equal(200, lines[0].TopLeft.Y, 3);
        Assert.Equal(180, lines[1].TopLeft.Y, 3);
    }

    [Fact]
    public void Hangul_breaks_between_syllables_and_long_words_break_anywhere()
    {
        List<TextLine> ko = Lay("안녕하세요", new RectF(0, 0, 60, 200), new TextLayoutSettings(null, 20));
        Assert.Equal(new[] { "안녕하", "세요" }, ko.Select(l => l.Text));

        List<TextLine> word = Lay("abcdefghijkl", new RectF(0, 0, 60, 200), new TextLayoutSettings(null, 20));
        // Five characters take 55 of the 60 available and a sixth would need 66, so a word without
        // spaces is cut after every fifth.
        Assert.Equal(new[] { "abcde", "fghij", "kl" }, word.Select(l => l.Text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 39f, 60f)]
    [InlineData(TextAnchor.LowerRight, 78f, 20f)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor anchor, float x, float top)
    {
        // "ab" = 22 wide, 20 high, in 100×100.
        TextLine line = Assert.Single(Lay("ab", new RectF(0, 0, 100, 100), new TextLayoutSettings(null, 20, anchor)));
        // Centred, x is (100 - 22) / 2 = 39 and the top is 50 + 10 = 60. At the lower right, x is
        // 100 - 22 = 78 and the top is 20, one line height above the bottom.
        Assert.Equal(x, line.TopLeft.X, 3);
        Assert.Equal(top, line.TopLeft.Y, 3);
    }

    [Fact]
    public void Truncation_drops_the_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var rect = new RectF(0, 0, 100, 50);
        // Two lines take 40 of the 50 available; the third would reach 60.
        Assert.Equal(2, Lay("a\nb\nc", rect, new TextLayoutSettings(null, 20)).Count);
        Assert.Equal(3, Lay("a\nb\nc", rect, new TextLayoutSettings(null, 20, VerticalOverflow: VerticalWrapMode.Overflow)).Count);
        TextLine wide = Assert.Single(Lay("a long line here", rect, new TextLayoutSettings(null, 20, HorizontalOverflow: HorizontalWrapMode.Overflow)));
        // Sixteen characters at 11 make about 176, kept on one line.
        Assert.True(wide.Width > 100);
    }

    [Fact]
    public void Best_fit_shrinks_to_the_largest_size_that_fits()
    {
        var lines = new List<TextLine>();
        float size = TextLayout.Build("Cratefall", new RectF(0, 0, 100, 100), new TextLayoutSettings(null, 60, BestFit: true, MinSize: 8, MaxSize: 60), M, lines);

        // 9 characters × 0.55 × size ≤ 100 → size ≤ 20.2.
        Assert.Equal(20, size);
        Assert.Single(lines);
        float tooSmall = TextLayout.Build(new string('x', 200), new RectF(0, 0, 100, 20), new TextLayoutSettings(null, 60, BestFit: true, MinSize: 8, MaxSize: 60), M, lines);
        // Even at size 8 the text is 880 wide and cannot fit in 100 x 20. The result stops at
        // MinSize rather than going lower.
        Assert.Equal(8, tooSmall);
    }
}
