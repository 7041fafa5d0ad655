using System.Numerics;
using System.Text;

namespace Cratefall.Engine;

/// <summary>
/// Breaks text into lines that fit a rectangle and places them by alignment. Lines break at '\n',
/// at spaces and on either side of wide (Hangul, CJK) characters; a word longer than the width breaks anywhere.
/// </summary>
public static class TextLayout
{
    /// <summary>Lays out <paramref name="text"/> in <paramref name="rect"/> (local, y up); returns the font size used (best fit may shrink it).</summary>
    public static float Build(string text, RectF rect, in TextLayoutSettings s, ITextMeasurer m, List<TextLine> lines)
    {
        float size = s.FontSize;
        if (s.BestFit)
        {
            size = BestFitSize(text, rect, s, m);
        }
        LayOut(text, rect, s, size, m, lines);
        return size;
    }

    private static float BestFitSize(string text, RectF rect, in TextLayoutSettings s, ITextMeasurer m)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(1, s.MinSize)), hi = (int)MathF.Floor(MathF.Max(s.MinSize, s.MaxSize));
        var scratch = new List<TextLine>();
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(text, rect, s, mid, m, scratch)) { best = mid; lo = mid + 1; } else { hi = mid - 1; }
        }
        return best;
    }

    private static bool Fits(string text, RectF rect, in TextLayoutSettings s, float size, ITextMeasurer m, List<TextLine> scratch)
    {
        scratch.Clear();
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        int count = 0;
        foreach (string paragraph in text.Split('\n'))
        {
            if (wrap)
            {
                count += Break(paragraph, 0, rect.Width, s.Font, size, m, scratch, out bool brokeWord);
                if (brokeWord) { return false; }
            }
            else
            {
                if (m.Measure(s.Font, paragraph, size).X > rect.Width) { return false; }
                count++;
            }
        }
        return count * LineHeight(s, size, m) <= rect.Height + 0.01f;
    }

    public static float LineHeight(in TextLayoutSettings s, float size, ITextMeasurer m) => m.Measure(s.Font, "A", size).Y * s.LineSpacing;

    private static void LayOut(string text, RectF rect, in TextLayoutSettings s, float size, ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        // A text changed every second (a clock, a score) is laid out again each time: the paragraph list and
        // the line scratch list are not made anew for that.
        List<TextLine> raw = t_raw ??= new List<TextLine>();
        raw.Clear();
        int start = 0;
        int from = 0;
        while (true)
        {
            // The paragraphs of text.Split('\n'), in order, an empty one after a final '\n' included.
            int nl = text.IndexOf('\n', from);
            string paragraph = nl < 0 ? (from == 0 ? text : text[from..]) : text[from..nl];
            string p = paragraph.EndsWith('\r') ? paragraph[..^1] : paragraph;
            if (s.HorizontalOverflow == HorizontalWrapMode.Wrap)
            {
                Break(p, start, rect.Width, s.Font, size, m, raw, out _);
            }
            else
            {
                raw.Add(new TextLine(p, start, Vector2.Zero, m.Measure(s.Font, p, size).X));
            }
            start += paragraph.Length + 1;
            if (nl < 0)
            {
                break;
            }
            from = nl + 1;
        }
        float lh = LineHeight(s, size, m);
        int n = raw.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && lh > 0)
        {
            n = Math.Min(n, (int)MathF.Floor((rect.Height + 0.01f) / lh));
        }
        float total = n * lh;
        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - total) * 0.5f,
            _ => rect.Y + total,
        };
        for (int i = 0; i < n; i++)
        {
            TextLine l = raw[i];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - l.Width) * 0.5f,
                _ => rect.XMax - l.Width,
            };
            lines.Add(l with { TopLeft = new Vector2(x, top - i * lh) });
        }
        raw.Clear(); // keeps no strings alive
    }

    [ThreadStatic]
    private static List<TextLine>? t_raw;

    /// <summary>Greedy line breaking of one paragraph; returns the number of lines added.</summary>
    private static int Break(string p, int offset, float width, Font? font, float size, ITextMeasurer m, List<TextLine> into, out bool brokeWord)
    {
        brokeWord = false;
        int added = 0;
        int lineStart = 0;
        int lastBreak = -1; // index in p where the current line may end
        int i = 0;
        while (i < p.Length)
        {
            Rune r = Rune.GetRuneAt(p, i);
            int next = i + r.Utf16SequenceLength;
            bool wide = ApproximateTextMeasurer.IsWide(r.Value);
            if (wide && i > lineStart) { lastBreak = i; }
            string candidate = p[lineStart..next];
            if (next - lineStart > r.Utf16SequenceLength && m.Measure(font, candidate.TrimEnd(), size).X > width && !Rune.IsWhiteSpace(r))
            {
                int end = lastBreak > lineStart ? lastBreak : i;
                if (lastBreak <= lineStart) { brokeWord = true; }
                Emit(p, lineStart, end, offset, font, size, m, into);
                added++;
                lineStart = end;
                while (lineStart < p.Length && p[lineStart] == ' ') { lineStart++; }
                lastBreak = -1;
                i = Math.Max(i, lineStart);
                continue;
            }
            if (Rune.IsWhiteSpace(r) || wide) { lastBreak = next; }
            i = next;
        }
        if (lineStart < p.Length || added == 0)
        {
            Emit(p, lineStart, p.Length, offset, font, size, m, into);
            added++;
        }
        return added;
    }

    private static void Emit(string p, int from, int to, int offset, Font? font, float size, ITextMeasurer m, List<TextLine> into)
    {
        string t = p[from..to].TrimEnd();
        into.Add(new TextLine(t, offset + from, Vector2.Zero, m.Measure(font, t, size).X));
    }
}
