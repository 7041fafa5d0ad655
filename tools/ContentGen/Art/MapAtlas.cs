/*
 * Paints the ground, pillar and fence tiles and the background layers, and adds them to one atlas
 * builder in Build. Irregular detail comes from Random with fixed seeds, so the order and number
 * of draws are part of the picture: an extra draw shifts what follows it. Hills join at their
 * sides because Wave repeats over the width, while Trees and Bushes paint shapes again one width
 * to either side. GroundTop starts from GroundFill, so the two share their dirt.
 */
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>Ground tiles, arena ends and the layered background; wide pieces tile horizontally.</summary>
public static class MapAtlas
{
    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("Map", 512);
        a.Add(new SpriteDef("Ground_Top", GroundTop(), 0.5, 1.0, null, true));
        a.Add(new SpriteDef("Ground_Fill", GroundFill(), 0.5, 1.0, null, true));
        a.Add(new SpriteDef("Pillar", Pillar(), 0.5, 0.0, null, true));
        a.Add(SpriteDef.Feet("Pillar_Cap", PillarCap()));
        a.Add(new SpriteDef("Fence", Fence(), 0.5, 0.0, null, true));
        a.Add(new SpriteDef("Sky", Sky(), 0.5, 0.0, null, true));
        // Wave can swing by amp * (1 + 1/2 + 1/3 + 1/5), about 2.03 * amp. Here that is 36.6
        // against a base of 40, and 24.4 against 28 for the near hills, so no column runs empty.
        a.Add(new SpriteDef("Hills_Far", Hills(320, 72, 11, Pal.White, Pal.Silver, Pal.Grey, 40, 18), 0.5, 0.0, null, true));
        a.Add(new SpriteDef("Hills_Near", Hills(320, 56, 23, Pal.Lime, Pal.Green, Pal.Forest, 28, 12), 0.5, 0.0, null, true));
        a.Add(new SpriteDef("Trees", Trees(), 0.5, 0.0, null, true));
        a.Add(new SpriteDef("Bushes", Bushes(), 0.5, 0.0, null, true));
        a.Add(SpriteDef.Centre("Cloud_1", Cloud(44, 18, 1)));
        a.Add(SpriteDef.Centre("Cloud_2", Cloud(30, 14, 2)));
        a.Add(SpriteDef.Centre("Cloud_3", Cloud(60, 22, 3)));
        a.Add(SpriteDef.Centre("Sun", Sun()));
        return a;
    }

    /// <summary>
    /// Sums four sines with 1, 2, 3 and 5 whole cycles over w, so x and x + w give the same height
    /// and the piece tiles. x may lie outside 0 to w.
    /// </summary>
    private static double Wave(int x, int w, int seed, double amp)
    {
        // Seeded anew on each call so that every x gets the same phases; a shared generator would
        // break the curve into noise.
        var rng = new Random(seed);
        double v = 0;
        foreach (int k in new[] { 1, 2, 3, 5 })
        {
            double ph = rng.NextDouble() * Math.PI * 2;
            v += DetMath.Sin(2 * Math.PI * k * x / w + ph) * amp / k;
        }
        return v;
    }

    public static Canvas GroundTop()
    {
        var c = GroundFill();
        // Grass: a lit top edge, blades hanging over the dirt.
        for (int x = 0; x < 20; x++)
        {
            // Columns divisible by 5 hang 7 deep, other multiples of 4 hang 6, the rest 5. Both
            // patterns divide the width of 20, so the fringe continues across tiles.
            int depth = 5 + ((x * 7) % 5 == 0 ? 2 : (x * 3) % 4 == 0 ? 1 : 0);
            for (int y = 0; y < depth; y++)
            {
                c.Set(x, y, y == 0 ? Pal.Yellow : y == 1 ? Pal.Lime : y < depth - 1 ? Pal.Green : Pal.Forest);
            }
            if (x % 5 == 2)
            {
                c.Set(x, 1, Pal.Yellow);
            }
        }
        foreach (var (x, y) in new[] { (3, 2), (9, 3), (15, 2), (18, 3) })
        {
            c.Set(x, y, Pal.Lime);
        }
        return c;
    }

    public static Canvas GroundFill()
    {
        var c = new Canvas(20, 20);
        var rng = new Random(5);
        c.FillRect(0, 0, 20, 20, Pal.Clay);
        for (int y = 0; y < 20; y++)
        {
            for (int x = 0; x < 20; x++)
            {
                // The grid test must stay first: it decides whether a random number is drawn at
                // all. One pixel in seven qualifies and about a third of those turn brown.
                if (((x + y * 3) % 7 == 0) && rng.Next(3) == 0)
                {
                    c.Set(x, y, Pal.Brown);
                }
            }
        }
        foreach (var (x, y) in new[] { (4, 10), (13, 14), (8, 17), (16, 8) })
        {
            c.Set(x, y, Pal.Tan);
            c.Set(x + 1, y, Pal.Sand);
            c.Set(x, y + 1, Pal.Brown);
            c.Set(x + 1, y + 1, Pal.Brown);
        }
        return c;
    }

    public static Canvas Pillar()
    {
        var c = new Canvas(20, 20);
        c.FillRect(0, 0, 20, 20, Pal.Grey);
        for (int row = 0; row < 2; row++)
        {
            int y = row * 10;
            // Joints fall at columns 0 and 12 in the upper course and 6 and 18 in the lower, which
            // staggers the blocks.
            int off = row == 0 ? 0 : 6;
            c.FillRect(0, y + 9, 20, 1, Pal.Slate);
            c.FillRect(0, y, 20, 1, Pal.Silver);
            foreach (int bx in new[] { off, off + 12 })
            {
                int xx = bx % 20;
                c.FillRect(xx, y, 1, 10, Pal.Slate);
                c.FillRect((xx + 1) % 20, y + 1, 1, 8, Pal.Silver);
            }
            c.FillRect(0, y + 8, 20, 1, Pal.Steel);
        }
        // The side edges come last and cover the joints at columns 0 and 18.
        c.FillRect(0, 0, 1, 20, Pal.Ink);
        c.FillRect(19, 0, 1, 20, Pal.Ink);
        c.FillRect(1, 0, 1, 20, Pal.Silver);
        c.FillRect(18, 0, 1, 20, Pal.Steel);
        return c;
    }

    public static Canvas PillarCap()
    {
        var c = new Canvas(26, 10);
        // The lower step is 20 wide like the pillar, and the slab above it overhangs by 2 on each
        // side.
        var m = new Mask(26, 10).Rect(1, 1, 24, 5).Rect(3, 6, 20, 3);
        Painter.Part(c, m, Pal.SteelR, 1, 1);
        c.FillRect(2, 2, 22, 1, Pal.White);
        c.Set(6, 3, Pal.Lime);
        c.Set(7, 3, Pal.Green);
        c.Set(20, 4, Pal.Lime);
        return c;
    }

    public static Canvas Fence()
    {
        var c = new Canvas(20, 16);
        // The rails span the full width so they join across tiles. Posts at 3 and 13 are half a
        // tile apart, which keeps their spacing even over the seam.
        var rails = new Mask(20, 16).Rect(0, 5, 20, 2).Rect(0, 11, 20, 2);
        Painter.Fill(c, rails, Pal.Wood, 1, 1);
        foreach (int x in new[] { 3, 13 })
        {
            var post = new Mask(20, 16).Rect(x, 2, 4, 14).Poly((x, 2.5), (x + 2, 0.5), (x + 4, 2.5));
            Painter.Part(c, post, Pal.Wood, 1, 1);
        }
        return c;
    }

    public static Canvas Sky()
    {
        const int h = 216;
        var c = new Canvas(8, h);
        // Deep blue at the top, bright cyan at the horizon. The scenes stretch this strip across the
        // whole width, so the dither between the bands runs along rows only: full-width lines that
        // thicken towards the next colour, never blocks that the stretch would turn into pasted strips.
        (double At, uint Col)[] stops = [(0.0, Pal.Navy), (0.16, Pal.Blue), (0.62, Pal.Cyan)];
        // Each value from 0 to 7 occurs once, shuffled so that the rows changing first are spread
        // out. The thresholds become 0.0625 to 0.9375, so f = 0 changes no row and f = 1 changes
        // them all.
        int[] order = [0, 4, 2, 6, 1, 5, 3, 7];
        const double zone = 0.12;
        for (int y = 0; y < h; y++)
        {
            double u = y / (double)(h - 1);
            double th = (order[y % order.Length] + 0.5) / order.Length;
            uint col = stops[0].Col;
            for (int i = 1; i < stops.Length; i++)
            {
                // f climbs from 0 to 1 over a zone centred on the stop. At the stop itself f is
                // 0.5 and four rows in eight take the new colour. A later match overwrites an
                // earlier one, so stops must be in rising order.
                double f = Math.Clamp((u - stops[i].At) / zone + 0.5, 0, 1);
                if (f > th)
                {
                    col = stops[i].Col;
                }
            }
            c.FillRect(0, y, 8, 1, col);
        }
        return c;
    }

    public static Canvas Hills(int w, int h, int seed, uint hi, uint mid, uint lo, double baseH, double amp)
    {
        var c = new Canvas(w, h);
        var rng = new Random(seed * 3);
        for (int x = 0; x < w; x++)
        {
            double top = h - baseH - Wave(x, w, seed, amp);
            // Positive where the ground rises to the right, which is a face turned to the light at
            // the left.
            double slope = Wave(x + 2, w, seed, amp) - Wave(x - 2, w, seed, amp);
            // Clamped because a tall crest can pass the top of the canvas.
            int t0 = Math.Max(0, (int)Math.Ceiling(top));
            for (int y = t0; y < h; y++)
            {
                int d = y - t0;
                // Lit rim on slopes facing the top-left light, a shaded rim on the others.
                uint col = d < 2 ? (slope >= 0 ? hi : mid) : mid;
                if (d >= 2 && d < 5 && slope < -0.6)
                {
                    col = lo;
                }
                c.Set(x, y, col);
            }
        }
        // A few darker tufts so large areas are not flat.
        for (int i = 0; i < w / 6; i++)
        {
            int x = rng.Next(w), y = rng.Next(h);
            // The pixel, its right neighbour and the one three rows up must all be the middle
            // colour, which keeps tufts out of the sky and off the lit rim.
            if (c.Get(x, y) == mid && c.Get(x, y - 3) == mid && c.Get(x + 1, y) == mid)
            {
                c.Set(x, y, lo);
                c.Set(x + 1, y, lo);
            }
        }
        return c;
    }

    public static Canvas Trees()
    {
        const int w = 320, h = 64;
        var c = new Canvas(w, h);
        var rng = new Random(31);
        var crowns = new Mask(w, h);
        var trunks = new Mask(w, h);
        for (int i = 0; i < 12; i++)
        {
            double x = i * (w / 12.0) + rng.NextDouble() * 10;
            double r = 9 + rng.NextDouble() * 6;
            double top = h - 18 - r - rng.NextDouble() * 10;
            // Random values are drawn before this loop so the three copies match. A tree at 303
            // with r 15 reaches 303 + 1.3 * 15 = 322.5, and its copy at -w supplies the missing
            // 2.5 pixels at the left edge.
            foreach (double dx in new[] { -w, 0.0, w })
            {
                trunks.Rect((int)(x + dx) - 2, (int)top, 4, h);
                crowns.Ellipse(x + dx, top, r, r * 0.9).Ellipse(x + dx - r * 0.6, top + r * 0.5, r * 0.7, r * 0.6).Ellipse(x + dx + r * 0.6, top + r * 0.5, r * 0.7, r * 0.6);
            }
        }
        // A solid strip closes the gaps between trees along the bottom.
        crowns.Rect(0, h - 6, w, 6);
        Painter.Fill(c, trunks, Pal.DarkWood, 1, 0);
        Painter.Fill(c, crowns, new Ramp(Pal.Green, Pal.Forest, Pal.DeepTeal, Pal.Ink), 2, 2);
        return c;
    }

    public static Canvas Bushes()
    {
        const int w = 160, h = 24;
        var c = new Canvas(w, h);
        var m = new Mask(w, h);
        var rng = new Random(77);
        for (int i = 0; i < 10; i++)
        {
            double x = i * 16 + rng.NextDouble() * 6;
            double r = 5 + rng.NextDouble() * 4;
            // Same wrap as in Trees: a bush that spills over the left edge reappears at the right.
            foreach (double dx in new[] { -w, 0.0, w })
            {
                m.Ellipse(x + dx, h - r * 0.8, r, r * 0.85);
            }
        }
        m.Rect(0, h - 4, w, 4);
        Painter.Fill(c, m, Pal.GreenR, 2, 1);
        for (int i = 0; i < 14; i++)
        {
            // The upper bound is exclusive, giving rows 16 to 21. The test below needs leaves two
            // rows higher as well, so flowers stay off the upper edge.
            int x = rng.Next(w), y = rng.Next(h - 8, h - 2);
            if (m[x, y] && m[x, y - 2])
            {
                c.Set(x, y, i % 3 == 0 ? Pal.Pink : Pal.Yellow);
            }
        }
        return c;
    }

    public static Canvas Cloud(int w, int h, int seed)
    {
        var c = new Canvas(w, h);
        var m = new Mask(w, h);
        var rng = new Random(seed * 17);
        // At least 3 for any width, so n - 1 is never zero in the division below. Widths 44, 30
        // and 60 give 5, 4 and 6 puffs.
        int n = 3 + w / 16;
        for (int i = 0; i < n; i++)
        {
            double x = 6 + (w - 12) * i / (double)(n - 1);
            double r = h * (0.28 + rng.NextDouble() * 0.2) * (i == 0 || i == n - 1 ? 0.7 : 1.0);
            // Subtracting r lines up the undersides at h - 2 whatever the size, level with the
            // flat base added after the loop.
            m.Ellipse(x, h - 2 - r, r, r);
        }
        m.Rect(4, h - 6, w - 8, 4);
        Painter.Part(c, m, new Ramp(Pal.White, Pal.White, Pal.Silver, Pal.Grey), 2, 0);
        return c;
    }

    public static Canvas Sun()
    {
        var c = new Canvas(28, 28);
        // The translucent halo goes first, so the disc of radius 9 covers its middle and a glow 4
        // pixels wide remains.
        Painter.Flat(c, new Mask(28, 28).Ellipse(14, 14, 13, 13), Pal.WithAlpha(Pal.Yellow, 90));
        Painter.Part(c, new Mask(28, 28).Ellipse(14, 14, 9, 9), new Ramp(Pal.White, Pal.Yellow, Pal.Gold, Pal.Orange), 1, 2);
        return c;
    }
}
