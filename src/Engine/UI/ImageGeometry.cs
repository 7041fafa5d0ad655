using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Builds the quads of an image: whole, aspect-fitted, 9-sliced and filled (linear and radial).</summary>
public static class ImageGeometry
{
    private static readonly RectF FullUv = new(0, 0, 1, 1);

    public static void Simple(RectF r, List<UiQuad> into) => into.Add(UiQuad.Rect(r, FullUv));

    /// <summary>The largest rectangle of the sprite's aspect inside <paramref name="r"/>, centred.</summary>
    public static RectF PreserveAspect(RectF r, Vector2 spriteSize)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || r.Width <= 0 || r.Height <= 0) { return r; }
        float spriteAspect = spriteSize.X / spriteSize.Y;
        float rectAspect = r.Width / r.Height;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
    }

    /// <summary>
    /// 9-slice. <paramref name="border"/> is left, bottom, right, top in local units; <paramref name="borderUv"/>
    /// the same borders as fractions of the sprite. Borders larger than the rectangle shrink proportionally.
    /// </summary>
    public static void Sliced(RectF r, Vector4 border, Vector4 borderUv, bool fillCenter, List<UiQuad> into)
    {
        float sx = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [r.X, r.X + border.X * sx, r.XMax - border.Z * sx, r.XMax];
        Span<float> ys = [r.Y, r.Y + border.Y * sy, r.YMax - border.W * sy, r.YMax];
        Span<float> us = [0, borderUv.X, 1 - borderUv.Z, 1];
        Span<float> vs = [0, borderUv.Y, 1 - borderUv.W, 1];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (!fillCenter && x == 1 && y == 1) { continue; }
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) { continue; }
                into.Add(UiQuad.Rect(
                    new RectF(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]),
                    new RectF(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y])));
            }
        }
    }

    /// <summary>The shown part of a linear fill (origin 0 = left/bottom, 1 = right/top).</summary>
    public static void Linear(RectF r, bool vertical, int origin, float amount, List<UiQuad> into)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) { return; }
        RectF uv = FullUv;
        if (!vertical)
        {
            float w = r.Width * amount;
            r = origin == 1 ? new RectF(r.XMax - w, r.Y, w, r.Height) : r with { Width = w };
            uv = origin == 1 ? new RectF(1 - amount, 0, amount, 1) : new RectF(0, 0, amount, 1);
        }
        else
        {
            float h = r.Height * amount;
            r = origin == 1 ? new RectF(r.X, r.YMax - h, r.Width, h) : r with { Height = h };
            uv = origin == 1 ? new RectF(0, 1 - amount, 1, amount) : new RectF(0, 0, 1, amount);
        }
        into.Add(UiQuad.Rect(r, uv));
    }

    /// <summary>
    /// A radial fill swept around the centre from the origin's edge (0 bottom, 1 right, 2 top, 3 left),
    /// clockwise or not, worked out in the rectangle's normalised square so a quarter fill is one quadrant.
    /// Each quadrant gives one convex piece (a triangle repeats its last corner).
    /// </summary>
    public static void Radial360(RectF r, int origin, bool clockwise, float amount, List<UiQuad> into)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) { return; }
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = clockwise ? -1f : 1f;
        float sweep = amount * 360f;
        for (int q = 0; q < 4; q++)
        {
            float a0 = q * 90f;
            if (a0 >= sweep) { break; }
            float a1 = MathF.Min(sweep, a0 + 90f);
            Vector2 c = Vector2.Zero;
            Vector2 p0 = Boundary(start + dir * a0);
            Vector2 p2 = Boundary(start + dir * a1);
            Vector2 p1 = a1 - a0 > 45f ? Boundary(start + dir * (a0 + 45f)) : p2;
            // Normalised square (-1..1) to the rectangle and to sprite texture points.
            into.Add(new UiQuad(Map(r, c), Map(r, p0), Map(r, p1), Map(r, p2), Uv(c), Uv(p0), Uv(p1), Uv(p2), false));
        }
    }

    /// <summary>Where the ray at <paramref name="degrees"/> from the centre leaves the square -1..1.</summary>
    private static Vector2 Boundary(float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float m = MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        Vector2 p = new(cos / m, sin / m);
        // Snap the rounding noise of exact edge and corner directions.
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    private static float Snap(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-5f ? MathF.Round(v) : v;

    private static Vector2 Map(RectF r, Vector2 n) => new(r.X + (n.X + 1) * 0.5f * r.Width, r.Y + (n.Y + 1) * 0.5f * r.Height);

    private static Vector2 Uv(Vector2 n) => new((n.X + 1) * 0.5f, (n.Y + 1) * 0.5f);
}
