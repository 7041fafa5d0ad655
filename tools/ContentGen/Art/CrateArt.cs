using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>The falling wooden crate (20×20, one world unit) and its five break frames (40×40).</summary>
public static class CrateArt
{
    public static Canvas Crate()
    {
        var c = new Canvas(20, 20);
        c.FillRect(0, 0, 20, 20, Pal.DarkBrown);
        // Inner boards.
        for (int j = 0; j < 3; j++)
        {
            int y = 3 + j * 5;
            c.FillRect(3, y, 14, 4, Pal.Clay);
            c.FillRect(3, y, 14, 1, Pal.Sand);
            c.FillRect(3, y + 3, 14, 1, Pal.Tan);
        }
        // Diagonal brace from bottom-left to top-right.
        var brace = new Mask(20, 20).Line(3.5, 16.5, 16.5, 3.5, 2.8).Intersect(new Mask(20, 20).Rect(2, 2, 16, 16));
        Painter.Outline(c, brace, Pal.Brown);
        Painter.Fill(c, brace, new Ramp(Pal.Sand, Pal.Copper, Pal.Clay, Pal.Brown), 1, 1);
        // Frame boards.
        var frame = new Mask(20, 20).Rect(1, 1, 18, 2).Rect(1, 17, 18, 2).Rect(1, 1, 2, 18).Rect(17, 1, 2, 18);
        Painter.Fill(c, frame, new Ramp(Pal.Sand, Pal.Copper, Pal.Brown, Pal.DarkBrown), 1, 1);
        foreach (var (x, y) in new[] { (2, 2), (17, 2), (2, 17), (17, 17) })
        {
            c.Set(x, y, Pal.Silver);
        }
        c.Set(1, 1, Pal.Cream);
        c.Set(2, 1, Pal.Cream);
        c.Set(1, 2, Pal.Cream);
        return c;
    }

    public static Canvas Break(int step)
    {
        var c = new Canvas(40, 40);
        var crate = Crate();
        if (step == 1)
        {
            // Cracks and a small jolt.
            c.Draw(crate, 10, 11);
            foreach (var (x, y) in new[] { (19, 12), (20, 13), (20, 14), (21, 15), (20, 16), (14, 22), (15, 23), (17, 23), (18, 24), (25, 20), (26, 21), (27, 20) })
            {
                c.Set(x, y, Pal.DarkBrown);
            }
            return c;
        }
        if (step == 2)
        {
            // Four quarters pushed apart.
            for (int q = 0; q < 4; q++)
            {
                int qx = q % 2, qy = q / 2;
                var part = new Canvas(10, 10);
                for (int y = 0; y < 10; y++)
                {
                    for (int x = 0; x < 10; x++)
                    {
                        part.Set(x, y, crate.Get(qx * 10 + x, qy * 10 + y));
                    }
                }
                c.Draw(part, 10 + qx * 10 + (qx == 0 ? -2 : 2), 10 + qy * 10 + (qy == 0 ? -2 : 2));
            }
            Splinters(c, 20, 20, 6, 2, 3);
            return c;
        }
        // Planks flying out and falling.
        var rng = new Random(100 + step);
        int n = step == 3 ? 6 : step == 4 ? 5 : 0;
        double dist = step == 3 ? 9 : 13;
        double fall = step == 3 ? 1 : 5;
        for (int i = 0; i < n; i++)
        {
            double a = i / (double)n * Math.PI * 2 + 0.4;
            double cx = 20 + DetMath.Cos(a) * dist, cy = 20 + DetMath.Sin(a) * dist * 0.8 + fall;
            double len = 4 + rng.NextDouble() * 2, ang = a + 1.2 + rng.NextDouble();
            var plank = new Mask(40, 40).Line(cx - DetMath.Cos(ang) * len, cy - DetMath.Sin(ang) * len, cx + DetMath.Cos(ang) * len, cy + DetMath.Sin(ang) * len, 2.6);
            Painter.Part(c, plank, new Ramp(Pal.Sand, Pal.Clay, Pal.Brown, Pal.DarkBrown), 1, 1);
        }
        Splinters(c, 20, 22, step == 5 ? 16 : 12, step, step * 2);
        if (step == 5)
        {
            c.Draw(PoofArt.Poof(40, 40, 20, 26, 3, 3), 0, 0);
        }
        return c;
    }

    private static void Splinters(Canvas c, int cx, int cy, double dist, int seed, int count)
    {
        var rng = new Random(seed * 13);
        for (int i = 0; i < count + 4; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            double d = dist * (0.6 + rng.NextDouble() * 0.6);
            int x = (int)(cx + DetMath.Cos(a) * d), y = (int)(cy + DetMath.Sin(a) * d);
            c.Set(x, y, Pal.Sand);
            c.Set(x + 1, y, Pal.Brown);
        }
    }
}
