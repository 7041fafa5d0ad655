/*
 * Draws the wooden crate and the frames in which it breaks up. Break calls Crate for a fresh
 * picture and, in steps 1 to 3, copies that picture whole or in quarters onto a canvas twice as
 * wide and high, so a change to the crate shows up there too. Later steps use Plank and Splinters,
 * and the last adds a puff from PoofArt. Splinters are random but seeded by fixed numbers, and no
 * state is kept between calls.
 */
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
            // Boards start at rows 3, 8 and 13 and are 4 high. Rows 7 and 12 therefore keep the
            // dark background and read as gaps.
            int y = 3 + j * 5;
            c.FillRect(3, y, 14, 4, Pal.Clay);
            c.FillRect(3, y, 14, 1, Pal.Sand);
            c.FillRect(3, y + 3, 14, 1, Pal.Tan);
        }
        // Diagonal brace from bottom-left to top-right.
        var brace = new Mask(20, 20).Line(3.5, 16.5, 16.5, 3.5, 2.8).Intersect(new Mask(20, 20).Rect(2, 2, 16, 16));
        // The outline goes first and the frame boards come after the brace, so the frame covers
        // the places where the brace and its outline run under it.
        Painter.Outline(c, brace, Pal.Brown);
        Painter.Fill(c, brace, new Ramp(Pal.Sand, Pal.Copper, Pal.Clay, Pal.Brown), 1, 1);
        // Frame boards.
        var frame = new Mask(20, 20).Rect(1, 1, 18, 2).Rect(1, 17, 18, 2).Rect(1, 1, 2, 18).Rect(17, 1, 2, 18);
        // The frame starts one pixel in, which leaves the outermost ring of background as the
        // crate's dark border.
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

    /// <summary>
    /// Steps 1 to 4 have their own branches, and any other value falls through to the final dust
    /// frame. The crate's resting place on this canvas is (10, 10).
    /// </summary>
    public static Canvas Break(int step)
    {
        var c = new Canvas(40, 40);
        var crate = Crate();
        if (step == 1)
        {
            // Cracks and a small jolt.
            c.Draw(crate, 10, 11);
            // Crack pixels are in canvas coordinates, so they include the crate's offset of (10,
            // 11): (19, 12) is crate pixel (9, 1).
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
                // Splits q into column and row: 0 is top left, 1 top right, 2 bottom left, 3
                // bottom right. Quarter 3 copies crate pixels from (10, 10) and lands at (22, 22),
                // while quarter 0 lands at (8, 8), which opens a 4-pixel gap.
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
        if (step == 3)
        {
            // Quarters tumbling apart (each turned a quarter), loose planks between them.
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
                // Lower quarters move 7 down while upper ones move only 5 up, so the pieces seem
                // to drop. Quarters on the same diagonal share a turn value, so neighbours turn
                // differently.
                c.DrawRotated90(part, 10 + qx * 10 + (qx == 0 ? -6 : 6), 10 + qy * 10 + (qy == 0 ? -5 : 7), qx == qy ? 1 : 3);
            }
            Plank(c, 20, 6, 0.35, 3.5);
            Plank(c, 19, 33, 2.7, 3.5);
            Plank(c, 3, 21, 1.3, 2.5);
            Splinters(c, 20, 20, 14, 3, 8);
            return c;
        }
        // Planks flying out and falling, then only splinters and dust.
        if (step == 4)
        {
            foreach (var (x, y, a, len) in new[] { (6.0, 20.0, 1.2, 5.0), (34.0, 22.0, 2.0, 5.0), (12.0, 31.0, 0.2, 6.0), (28.0, 32.0, 2.9, 6.0), (20.0, 12.0, 0.9, 4.0), (20.0, 26.0, 1.7, 4.0) })
            {
                Plank(c, x, y, a, len);
            }
            Splinters(c, 20, 22, 16, 4, 10);
            return c;
        }
        c.Draw(PoofArt.Poof(40, 40, 20, 28, 3, 3), 0, 0);
        Splinters(c, 20, 26, 17, 5, 10);
        return c;
    }

    private static void Plank(Canvas c, double cx, double cy, double ang, double len)
    {
        // The line runs len in both directions from the centre, so the plank is about twice len
        // long. The mask has the same 40 by 40 size as the canvases Break makes.
        var plank = new Mask(40, 40).Line(cx - DetMath.Cos(ang) * len, cy - DetMath.Sin(ang) * len, cx + DetMath.Cos(ang) * len, cy + DetMath.Sin(ang) * len, 2.6);
        Painter.Part(c, plank, new Ramp(Pal.Sand, Pal.Clay, Pal.Brown, Pal.DarkBrown), 1, 1);
    }

    private static void Splinters(Canvas c, int cx, int cy, double dist, int seed, int count)
    {
        // A fixed seed makes the scatter repeat for the same arguments. The order of the
        // NextDouble calls matters too: angle first, then distance.
        var rng = new Random(seed * 13);
        // Draws four more splinters than count asks for, so a count of 3 gives 7.
        for (int i = 0; i < count + 4; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            // Distance lies between 0.6 and 1.2 times dist, so 17 gives about 10 to 20 pixels.
            // Positions can pass the canvas edge, and bounds are left to Canvas.Set.
            double d = dist * (0.6 + rng.NextDouble() * 0.6);
            int x = (int)(cx + DetMath.Cos(a) * d), y = (int)(cy + DetMath.Sin(a) * d);
            c.Set(x, y, Pal.Sand);
            c.Set(x + 1, y, Pal.Brown);
        }
    }
}
