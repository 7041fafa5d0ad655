/*
 * Draws the frames of three short effects and adds them to one atlas builder. Build asks
 * StarBurst, PuffBurst and Dust for one canvas per step, counted from 1, and names each sprite
 * after its step. A frame starts from a blank canvas and depends on its step alone, so the motion
 * comes from radii and distances that change with the step. SkinKitStar supplies the stars of both
 * bursts, and Ring the ring of StarBurst.
 */
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>The two "Damage" impact effects and the landing dust.</summary>
public static class EfAtlas
{
    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("Ef", 256);
        for (int i = 1; i <= 5; i++)
        {
            a.Add(SpriteDef.Centre($"Damage_1_{i}", StarBurst(i)));
        }
        for (int i = 1; i <= 5; i++)
        {
            a.Add(SpriteDef.Centre($"Damage_2_{i}", PuffBurst(i)));
        }
        for (int i = 1; i <= 4; i++)
        {
            a.Add(SpriteDef.Feet($"Dust_{i}", Dust(i)));
        }
        return a;
    }

    /// <summary>A white flash that becomes a yellow star burst with a ring, then sparkles.</summary>
    public static Canvas StarBurst(int step)
    {
        const int s = 36;
        var c = new Canvas(s, s);
        double cx = s / 2.0, cy = s / 2.0;
        switch (step)
        {
            case 1:
                Painter.Part(c, new Mask(s, s).Ellipse(cx, cy, 5, 5), new Ramp(Pal.White, Pal.White, Pal.Yellow, Pal.Gold), 1, 0);
                break;
            case 2:
                Painter.Part(c, SkinKitStar(s, cx, cy, 13, 0.42, 0), new Ramp(Pal.White, Pal.Yellow, Pal.Gold, Pal.Orange), 2, 1);
                Painter.Flat(c, new Mask(s, s).Ellipse(cx, cy, 3.5, 3.5), Pal.White);
                break;
            case 3:
                Ring(c, cx, cy, 14, 2, Pal.Gold);
                Painter.Part(c, SkinKitStar(s, cx, cy, 10, 0.4, 0.3), new Ramp(Pal.White, Pal.Yellow, Pal.Gold, Pal.Orange), 1, 1);
                break;
            case 4:
                // The sparks reach 11 + 3.5 = 14.5 from the centre, just inside the ring's inner
                // radius of 16.5 - 1.5 = 15. The ring's outer edge, 18 + 16.5 = 34.5, still fits
                // the 36 pixel canvas.
                Ring(c, cx, cy, 16.5, 1.5, Pal.Yellow);
                for (int i = 0; i < 5; i++)
                {
                    double a = i * Math.PI * 2 / 5 - 1.2;
                    Painter.Part(c, SkinKitStar(s, cx + DetMath.Cos(a) * 11, cy + DetMath.Sin(a) * 11, 3.5, 0.45, 0), Pal.YellowR, 0, 0);
                }
                break;
            // Takes step 5, and also any step outside 1 to 4.
            default:
                for (int i = 0; i < 5; i++)
                {
                    double a = i * Math.PI * 2 / 5 - 1.0;
                    // The cast truncates to whole pixels. With the arms of the plus added,
                    // coordinates stay between 2 and 34.
                    int x = (int)(cx + DetMath.Cos(a) * 15), y = (int)(cy + DetMath.Sin(a) * 15);
                    c.Set(x, y, Pal.White);
                    c.Set(x - 1, y, Pal.Yellow);
                    c.Set(x + 1, y, Pal.Yellow);
                    c.Set(x, y - 1, Pal.Yellow);
                    c.Set(x, y + 1, Pal.Yellow);
                }
                break;
        }
        return c;
    }

    /// <summary>A cartoon smoke puff with red-orange hit stars.</summary>
    public static Canvas PuffBurst(int step)
    {
        const int s = 36;
        var c = new Canvas(s, s);
        double cx = s / 2.0, cy = s / 2.0;
        if (step <= 4)
        {
            // The seven lobes shrink as they move out: spread is 6, 9, 12, 15 for steps 1 to 4.
            // The farthest reach is 15 + 2.6 = 17.6, within the half width of 18.
            double spread = 3 + step * 3, rad = step switch { 1 => 5.0, 2 => 5.0, 3 => 4.0, _ => 2.6 };
            var m = new Mask(s, s);
            for (int i = 0; i < 7; i++)
            {
                double a = i * Math.PI * 2 / 7 + step * 0.3;
                m.Ellipse(cx + DetMath.Cos(a) * spread, cy + DetMath.Sin(a) * spread, rad, rad);
            }
            // A central disc keeps the early puff solid. Without it a hole opens from step 3,
            // where the lobes' inner edge is 12 - 4 = 8 from the centre.
            if (step <= 2)
            {
                m.Ellipse(cx, cy, spread + 1, spread + 1);
            }
            Painter.Part(c, m, step >= 3 ? new Ramp(Pal.White, Pal.Silver, Pal.Grey, Pal.Steel) : new Ramp(Pal.White, Pal.White, Pal.Silver, Pal.Steel), 2, 1);
        }
        // Painted after the puff so the stars lie on top of it.
        if (step >= 2 && step <= 4)
        {
            for (int i = 0; i < 3; i++)
            {
                double a = i * Math.PI * 2 / 3 + step * 0.5;
                double d = 5 + step * 2.5;
                Painter.Part(c, SkinKitStar(s, cx + DetMath.Cos(a) * d, cy + DetMath.Sin(a) * d, 3.6, 0.45, a), Pal.OrangeR, 0, 1);
            }
        }
        // A step above 5 matches none of these blocks and gives a blank canvas.
        if (step == 5)
        {
            for (int i = 0; i < 7; i++)
            {
                double a = i * Math.PI * 2 / 7 + 1.5;
                Painter.Part(c, new Mask(s, s).Ellipse(cx + DetMath.Cos(a) * 15, cy + DetMath.Sin(a) * 15, 1.2, 1.2), new Ramp(Pal.Silver, Pal.Silver, Pal.Grey, Pal.Grey), 0, 0, false);
            }
        }
        return c;
    }

    /// <summary>Dust puffs running out to both sides of a landing.</summary>
    public static Canvas Dust(int step)
    {
        const int w = 40, h = 12;
        var c = new Canvas(w, h);
        double spread = 4 + step * 3.0, rad = step switch { 1 => 2.8, 2 => 2.6, 3 => 2.0, _ => 1.3 };
        var m = new Mask(w, h);
        foreach (int side in new[] { -1, 1 })
        {
            // The lower edge is h - 1 - step * 0.3 whatever rad is, so the leading puff lifts from
            // 10.7 to 9.8 over the four steps.
            m.Ellipse(20 + side * spread, h - 1 - rad - step * 0.3, rad, rad);
            // The smaller puff trails 3 pixels behind, and its lower edge stays at h - 0.5.
            m.Ellipse(20 + side * (spread - 3), h - 0.5 - rad * 0.8, rad * 0.8, rad * 0.8);
        }
        Painter.Part(c, m, new Ramp(Pal.White, Pal.Cream, Pal.Sand, Pal.Tan), 1, 1);
        return c;
    }

    /// <summary>
    /// Alternates ten corners, 36 degrees apart, between r and r * inner, starting straight up
    /// because y grows downwards. rot is in radians; r 10 with inner 0.4 puts the notches at 4.
    /// </summary>
    private static Mask SkinKitStar(int s, double cx, double cy, double r, double inner, double rot)
    {
        var pts = new (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            double rr = i % 2 == 0 ? r : r * inner;
            double a = -Math.PI / 2 + rot + i * Math.PI / 5;
            pts[i] = (cx + DetMath.Cos(a) * rr, cy + DetMath.Sin(a) * rr);
        }
        return new Mask(s, s).Poly(pts);
    }

    /// <summary>
    /// Cuts a disc of r - thick out of a disc of r, so the ring grows inwards and r stays its outer
    /// edge.
    /// </summary>
    private static void Ring(Canvas c, double cx, double cy, double r, double thick, uint col)
    {
        var m = new Mask(c.Width, c.Height).Ellipse(cx, cy, r, r).Subtract(new Mask(c.Width, c.Height).Ellipse(cx, cy, r - thick, r - thick));
        Painter.Flat(c, m, col);
    }
}
