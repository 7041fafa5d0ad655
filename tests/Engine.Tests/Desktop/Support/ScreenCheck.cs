using Cratefall.Engine.Desktop;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Questions about a screenshot's pixels.</summary>
internal sealed class ScreenCheck
{
    private const int Tolerance = 6;

    public ScreenCheck(PixelImage image) => Image = image;

    public PixelImage Image { get; }

    public static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= Tolerance && Math.Abs(a.G - b.G) <= Tolerance && Math.Abs(a.B - b.B) <= Tolerance;

    public Color32 At(float x, float y) => Image[(int)x, (int)y];

    /// <summary>Pixels in the rectangle that differ from <paramref name="background"/>.</summary>
    public int Ink(RectF r, Color32 background)
    {
        int n = 0;
        ForEach(r, (x, y) => { if (!Near(Image[x, y], background)) { n++; } });
        return n;
    }

    /// <summary>Pixels in the rectangle that are <paramref name="colour"/>.</summary>
    public int Count(RectF r, Color32 colour)
    {
        int n = 0;
        ForEach(r, (x, y) => { if (Near(Image[x, y], colour)) { n++; } });
        return n;
    }

    /// <summary>
    /// Leftmost and rightmost columns holding ink: pixels unlike <paramref name="colour"/>, or with
    /// <paramref name="exact"/> pixels of that colour. Null when there are none.
    /// </summary>
    public (int Left, int Right)? InkColumns(RectF r, Color32 colour, bool exact = false)
    {
        int left = int.MaxValue, right = int.MinValue;
        ForEach(r, (x, y) =>
        {
            if (Near(Image[x, y], colour) == exact)
            {
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        });
        return left <= right ? (left, right) : null;
    }

    /// <summary>Pixels of the rectangle that are not <paramref name="colour"/>.</summary>
    public int NotColour(RectF r, Color32 colour) => Ink(r, colour);

    private void ForEach(RectF r, Action<int, int> visit)
    {
        int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y);
        int x1 = Math.Min(Image.Width, (int)r.XMax), y1 = Math.Min(Image.Height, (int)r.YMax);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++) { visit(x, y); }
        }
    }
}
