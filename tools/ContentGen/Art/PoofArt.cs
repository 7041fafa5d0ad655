/*
 * Draws one smoke frame by merging a ring of jittered ellipses into a single mask and painting
 * that once.
 */
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>Smoke puffs used by death frames and the landing dust.</summary>
public static class PoofArt
{
    public static Canvas Poof(int w, int h, double cx, double cy, int step, int seed, Ramp? ramp = null)
    {
        var c = new Canvas(w, h);
        var m = new Mask(w, h);
        // A fixed seed repeats the same jitter on each run.
        var rng = new Random(seed + step);
        int n = step switch { 1 => 5, 2 => 6, _ => 5 };
        double spread = step * 3.0, rad = step switch { 1 => 4.0, 2 => 3.4, _ => 2.0 };
        for (int k = 0; k < n; k++)
        {
            double ang = k / (double)n * Math.PI * 2 + step * 0.7;
            // Higher steps widen and lift the ring: step 1 has spread 3 and rises 1.2, step 3 has
            // 9 and 3.6.
            double x = cx + DetMath.Cos(ang) * spread, y = cy - step * 1.2 + DetMath.Sin(ang) * spread * 0.7;
            m.Ellipse(x, y, rad + rng.NextDouble(), rad + rng.NextDouble() * 0.5);
        }
        if (step == 1)
        {
            m.Ellipse(cx, cy, 6, 5);
        }
        var r = ramp ?? (step >= 3 ? new Ramp(Pal.White, Pal.Silver, Pal.Grey, Pal.Grey) : Pal.WhiteR);
        Painter.Part(c, m, r, 1, 1);
        return c;
    }
}
