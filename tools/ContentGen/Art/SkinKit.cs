using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>
/// Shared helpers for the skins. Every skin is drawn on the hero's rest pose: head (the body
/// ellipse) centred at (12, 22) with radius 8, top at y = 14, eyes at y 19–21 (x 12–13 and 16–17),
/// cheeks and mouth on y = 23, ground at y = 32.
/// </summary>
public static class SkinKit
{
    public const int W = HeroPose.W;
    public const int H = HeroPose.H;

    public static Canvas C() => new(W, H);

    public static Mask M() => new(W, H);

    /// <summary>The head grown by <paramref name="grow"/> pixels.</summary>
    public static Mask Head(double grow = 0) => M().Ellipse(12, 22, 8 + grow, 8 + grow);

    /// <summary>Keeps only rows above <paramref name="y"/> (exclusive).</summary>
    public static Mask Above(this Mask m, int y) => m.Intersect(M().Rect(0, 0, W, y));

    public static Mask Below(this Mask m, int y) => m.Intersect(M().Rect(0, y, W, H - y));

    public static void P(Canvas c, Mask m, Ramp r, int shade = 1, int light = 1) => Painter.Part(c, m, r, shade, light);

    public static void F(Canvas c, Mask m, uint col) => Painter.Flat(c, m, col);

    public static void Px(Canvas c, uint col, params (int X, int Y)[] pts)
    {
        foreach (var (x, y) in pts)
        {
            c.Set(x, y, col);
        }
    }

    /// <summary>A five-pointed star polygon.</summary>
    public static Mask Star(double cx, double cy, double r, double inner = 0.45, double rot = -Math.PI / 2)
    {
        var pts = new (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            double rr = i % 2 == 0 ? r : r * inner;
            double a = rot + i * Math.PI / 5;
            pts[i] = (cx + DetMath.Cos(a) * rr, cy + DetMath.Sin(a) * rr);
        }
        return M().Poly(pts);
    }
}
