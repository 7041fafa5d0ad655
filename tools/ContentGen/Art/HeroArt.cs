using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>
/// The hero in two layers per frame: a tint layer (body and arms in white/light grey, multiplied by
/// the slot colour) and a line layer (outline, feet, face, glint) that is never tinted.
/// </summary>
public static class HeroArt
{
    public static (Canvas Tint, Canvas Line) Draw(HeroPose p)
    {
        int w = HeroPose.W, h = HeroPose.H;
        var body = new Mask(w, h).Ellipse(p.Cx, p.Cy, p.Rx, p.Ry);
        var armL = new Mask(w, h).Ellipse(p.ArmLx, p.ArmLy, 2.2, 1.9);
        var armR = new Mask(w, h).Ellipse(p.ArmRx, p.ArmRy, 2.2, 1.9);
        var feet = new Mask(w, h).Ellipse(p.FootLx, p.FootLy, 2.6, 1.6).Ellipse(p.FootRx, p.FootRy, 2.6, 1.6);
        feet.Subtract(body);
        var all = body.Copy().Union(armL).Union(armR).Union(feet);

        var tint = new Canvas(w, h);
        // Body: base white, a two-pixel shade band bottom-right, grey rim at the very edge.
        var bodyShade = new Ramp(Pal.White, Pal.White, Pal.Silver, Pal.Ink);
        Painter.Fill(tint, armL, bodyShade, 1, 0);
        Painter.Fill(tint, armR, bodyShade, 1, 0);
        ShadeBody(tint, body, p);

        var line = new Canvas(w, h);
        Painter.Outline(line, all, Pal.Ink);
        // Inner lines where the arms overlap the body so they read as arms.
        var armEdge = armL.Copy().Union(armR).OutlineRing().Intersect(body);
        armEdge.Subtract(armL).Subtract(armR);
        // Translucent ink, so the crease darkens whatever slot colour the body gets.
        Painter.Flat(line, armEdge, Pal.WithAlpha(Pal.Ink, 110));
        Painter.Fill(line, feet, new Ramp(Pal.Steel, Pal.Slate, Pal.Night, Pal.Ink), 1, 1);
        // Glint: the light comes from the top-left.
        int gx = (int)Math.Round(p.Cx - p.Rx * 0.55), gy = (int)Math.Round(p.Cy - p.Ry * 0.62);
        if (p.Ry > 5)
        {
            line.Set(gx, gy, Pal.White);
            line.Set(gx + 1, gy, Pal.White);
            line.Set(gx, gy + 1, Pal.White);
        }
        DrawFace(line, p);
        return (tint, line);
    }

    private static void ShadeBody(Canvas c, Mask body, HeroPose p)
    {
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                if (!body[x, y])
                {
                    continue;
                }
                double dx = (x + 0.5 - p.Cx) / p.Rx, dy = (y + 0.5 - p.Cy) / p.Ry;
                // Lambert-ish: light from the top-left, in three bands.
                double l = -(dx * 0.6 + dy * 0.8);
                uint col = l < -0.55 ? Pal.Silver : Pal.White;
                if (!body[x + 1, y + 1] || !body[x + 1, y] || !body[x, y + 1])
                {
                    col = l < 0 ? Pal.Grey : Pal.Silver;
                }
                c.Set(x, y, col);
            }
        }
    }

    private static void DrawFace(Canvas c, HeroPose p)
    {
        // Eyes sit a little right of centre: the hero faces right.
        double sx = p.Rx / 8.0, sy = p.Ry / 8.0;
        int ey = (int)Math.Round(p.Cy - 3 * sy);
        int e1 = (int)Math.Round(p.Cx + 0.2 * sx), e2 = (int)Math.Round(p.Cx + 4.2 * sx);
        int eh = p.Ry >= 7 ? 3 : 2;
        switch (p.Face)
        {
            case HeroFace.Open:
                foreach (int ex in new[] { e1, e2 })
                {
                    c.FillRect(ex, ey, 2, eh, Pal.Ink);
                    c.Set(ex, ey, Pal.White);
                }
                break;
            case HeroFace.Wide:
                // Shocked: round white eyes with tiny pupils.
                foreach (int ex in new[] { e1, e2 })
                {
                    c.FillRect(ex - 1, ey - 1, 4, 4, Pal.White);
                    c.Set(ex - 1, ey - 1, Pal.Clear);
                    c.Set(ex + 2, ey - 1, Pal.Clear);
                    c.Set(ex - 1, ey + 2, Pal.Clear);
                    c.Set(ex + 2, ey + 2, Pal.Clear);
                    c.FillRect(ex + 1, ey, 1, 2, Pal.Ink);
                }
                break;
            case HeroFace.Blink:
            case HeroFace.Squint:
                foreach (int ex in new[] { e1, e2 })
                {
                    c.FillRect(ex, ey + eh - 1, 2, 1, Pal.Ink);
                    if (p.Face == HeroFace.Squint)
                    {
                        c.Set(ex - 1, ey + eh - 2, Pal.Ink);
                    }
                }
                break;
            case HeroFace.Happy:
                foreach (int ex in new[] { e1, e2 })
                {
                    c.Set(ex, ey + 1, Pal.Ink);
                    c.Set(ex + 1, ey + 1, Pal.Ink);
                    c.Set(ex - 1, ey + 2, Pal.Ink);
                    c.Set(ex + 2, ey + 2, Pal.Ink);
                }
                break;
            case HeroFace.Dizzy:
                foreach (int ex in new[] { e1, e2 })
                {
                    c.Set(ex - 1, ey - 1, Pal.Ink);
                    c.Set(ex + 1, ey + 1, Pal.Ink);
                    c.Set(ex, ey, Pal.Ink);
                    c.Set(ex + 1, ey - 1, Pal.Ink);
                    c.Set(ex - 1, ey + 1, Pal.Ink);
                }
                break;
        }
        // Cheeks and mouth.
        int cy = ey + eh + 1;
        if (p.Ry >= 5)
        {
            c.Set(e1 - 2, cy, Pal.Pink);
            c.Set(e1 - 1, cy, Pal.Pink);
            c.Set(e2 + 2, cy, Pal.Pink);
            c.Set(e2 + 3, cy, Pal.Pink);
        }
        int mx = (e1 + e2) / 2 + 1;
        if (p.Face == HeroFace.Wide)
        {
            c.FillRect(mx, cy + 1, 2, 2, Pal.Crimson);
            c.FillRect(mx, cy, 2, 1, Pal.Ink);
        }
        else if (p.Face != HeroFace.Dizzy)
        {
            c.Set(mx, cy, Pal.Ink);
            c.Set(mx + 1, cy, Pal.Ink);
        }
        else
        {
            c.Set(mx, cy, Pal.Ink);
            c.Set(mx + 1, cy + 1, Pal.Ink);
            c.Set(mx + 2, cy, Pal.Ink);
        }
    }
}
