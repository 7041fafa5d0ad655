/*
 * Builds one hat per method as stacked shapes on a canvas, which the method returns. Coordinates
 * follow the hero's rest pose, whose body is centred at 12, 22 with radius 8, so the top of the
 * head is at row 14 and hats are laid out around column 12. Within a method the order of calls is
 * the stacking order: parts at the back come first, and bands, badges and single pixels come last.
 * Mask operations such as Subtract and Intersect change the mask they are called on, so a mask
 * that is needed again is copied first.
 */
using Cratefall.ContentGen.Imaging;
using static Cratefall.ContentGen.Art.SkinKit;

namespace Cratefall.ContentGen.Art;

/// <summary>Skins 1–24: hats and caps.</summary>
public static class HatSkins
{
    /// <summary>
    /// The peak sticks out to the right, the way the hero faces, and comes first so the dome
    /// overlaps its inner end.
    /// </summary>
    public static Canvas Cap()
    {
        var c = C();
        P(c, M().Ellipse(20, 16, 5, 1.6).Rect(15, 15, 8, 2), Pal.DeepRed);
        P(c, M().Ellipse(11.5, 16, 8, 5.5).Above(17), Pal.RedR, 2);
        F(c, M().Rect(10, 14, 3, 2), Pal.White);
        Px(c, Pal.Crimson, (11, 10));
        return c;
    }

    public static Canvas Beanie()
    {
        var c = C();
        P(c, M().Ellipse(12, 16, 8.6, 7).Above(17), Pal.BlueR, 2);
        // The band fills rows 14 to 16, which meets the dome's cut at 17 and hides its lower edge.
        var band = M().Rect(3, 14, 18, 3);
        P(c, band, Pal.NavyR);
        // Stitches fall on even columns 4 to 20; the band ends at column 20.
        for (int x = 4; x < 21; x += 2)
        {
            Px(c, Pal.Night, (x, 15));
        }
        // The bobble reaches down to 7.5 + 2.6 = 10.1, past the dome's top at 16 - 7 = 9, so no
        // gap shows between them.
        P(c, M().Ellipse(12, 7.5, 2.8, 2.6), Pal.WhiteR);
        return c;
    }

    public static Canvas TopHat()
    {
        var c = C();
        P(c, M().Ellipse(12, 15, 10.5, 2), Pal.BlackR);
        // The crown ends at row 14 and covers the back half of the brim, which spans 13 to 17.
        P(c, M().Rect(6, 2, 12, 13), Pal.BlackR, 2);
        F(c, M().Rect(6, 11, 12, 2), Pal.Red);
        // Must follow the red band: it recolours only the upper of its two rows.
        F(c, M().Rect(6, 11, 12, 1), Pal.Pink);
        Px(c, Pal.Steel, (7, 3), (7, 4), (7, 5), (7, 6));
        return c;
    }

    public static Canvas Crown()
    {
        var c = C();
        // Base and spikes go into one mask, so they are shaded as a single piece. The spikes reach
        // down to row 10 or 11 to join the base.
        var m = M().Rect(5, 10, 14, 6)
            .Poly((5, 11), (5, 5), (8.5, 10)).Poly((8, 10), (12, 3), (16, 10)).Poly((15.5, 10), (19, 5), (19, 11));
        P(c, m, Pal.GoldR, 1);
        F(c, M().Rect(5, 14, 14, 1), Pal.Orange);
        P(c, M().Ellipse(12, 12.5, 1.6, 1.6), Pal.RedR, 0, 0);
        P(c, M().Ellipse(7.5, 12.5, 1.1, 1.1), Pal.BlueR, 0, 0);
        P(c, M().Ellipse(16.5, 12.5, 1.1, 1.1), Pal.BlueR, 0, 0);
        Px(c, Pal.White, (12, 4), (5, 6), (19, 6));
        return c;
    }

    public static Canvas ChefHat()
    {
        var c = C();
        // The rectangle closes the gaps between the three round lobes.
        var puff = M().Ellipse(7.5, 8.5, 4.2, 4).Ellipse(12, 6, 4.8, 4.6).Ellipse(16.5, 8.5, 4.2, 4).Rect(6, 8, 12, 5);
        P(c, puff, Pal.WhiteR, 1);
        // Laid over the puff from row 11, which hides the uneven undersides of the lobes.
        P(c, M().Rect(6, 11, 12, 5), new Ramp(Pal.White, Pal.White, Pal.Silver, Pal.Steel));
        Px(c, Pal.Silver, (9, 12), (9, 13), (9, 14), (12, 12), (12, 13), (12, 14), (15, 12), (15, 13), (15, 14));
        return c;
    }

    public static Canvas PirateHat()
    {
        var c = C();
        var m = M().Poly((1, 15), (4, 7), (8, 9), (12, 5), (16, 9), (20, 7), (23, 15), (12, 13));
        P(c, m, Pal.BlackR, 1);
        // The outline runs down the outer sides and returns about a pixel further in, so the trim
        // follows the sides and lower edge and leaves the scalloped top bare.
        var trim = M().Poly((1, 15), (4, 7), (5, 8), (2.5, 14.5), (12, 12.2), (21.5, 14.5), (19, 8), (20, 7), (23, 15), (12, 13));
        F(c, trim, Pal.Gold);
        // Skull and bones.
        F(c, M().Ellipse(12, 9.5, 2.2, 2), Pal.White);
        Px(c, Pal.Ink, (11, 9), (13, 9));
        Px(c, Pal.Silver, (11, 11), (12, 11), (13, 11));
        Px(c, Pal.White, (9, 12), (15, 12), (9, 8), (15, 8));
        return c;
    }

    public static Canvas VikingHelmet()
    {
        var c = C();
        // The horns mirror each other about column 12, x becoming 24 - x: 5.5 pairs with 18.5.
        // They come before the dome so that it covers their roots.
        var hornL = M().Poly((5.5, 14), (2, 11), (1, 6), (0.5, 2), (3, 6), (5, 9), (7.5, 11));
        var hornR = M().Poly((18.5, 14), (22, 11), (23, 6), (23.5, 2), (21, 6), (19, 9), (16.5, 11));
        P(c, hornL, Pal.CreamR);
        P(c, hornR, Pal.CreamR);
        P(c, M().Ellipse(12, 16, 8.8, 7.5).Above(17), Pal.SteelR, 2);
        P(c, M().Rect(3, 14, 18, 3), Pal.GoldR);
        // The nose guard sits right of centre because the hero faces right. The rivets below keep
        // a spacing of 4 but skip column 14 above it.
        P(c, M().Rect(14, 16, 2, 4), Pal.SteelR, 0, 0);
        Px(c, Pal.Brown, (6, 15), (10, 15), (18, 15));
        return c;
    }

    public static Canvas AstronautHelmet()
    {
        var c = C();
        var glass = M().Ellipse(12, 20.5, 11.5, 11).Below(1);
        var inner = M().Ellipse(12, 20.5, 10.5, 10);
        // Subtract would hollow out glass itself, and the outline on the next line needs it whole,
        // hence the copy.
        F(c, glass.Copy().Subtract(inner), Pal.Silver);
        Painter.Outline(c, glass, Pal.Steel);
        // The low alpha keeps the pane see-through.
        F(c, inner, Pal.WithAlpha(Pal.Cyan, 70));
        // Angles 3.4 to 4.5 trace the upper left of the glass, from about pixel 3, 18 to 10, 12. A
        // step of 0.04 at radius 8.5 is about a third of a pixel, so the arc has no gaps.
        for (double a = 3.4; a < 4.5; a += 0.04)
        {
            c.Set((int)(12 + DetMath.Cos(a) * 8.5), (int)(20.5 + DetMath.Sin(a) * 8), Pal.WithAlpha(Pal.White, 210));
        }
        Px(c, Pal.WithAlpha(Pal.White, 210), (17, 13), (18, 14));
        P(c, M().Rect(2, 27, 20, 3), Pal.WhiteR);
        P(c, M().Rect(9, 27, 6, 3), Pal.RedR, 0, 0);
        P(c, M().Rect(17, 5, 1, 4), Pal.SteelR, 0, 0);
        P(c, M().Ellipse(17.5, 4.5, 1.5, 1.5), Pal.RedR, 0, 0);
        return c;
    }

    public static Canvas Wizard()
    {
        var c = C();
        P(c, M().Poly((4, 15), (20, 15), (15, 5), (17, 0.5), (12, 3), (8, 9)), Pal.NavyR, 1);
        // The brim comes after the cone and covers its straight base at 15.
        P(c, M().Ellipse(12, 15, 10.5, 2.2), Pal.NavyR);
        Px(c, Pal.Yellow, (11, 10), (14, 7), (9, 13), (16, 12));
        // These four pixels surround the yellow one at 11, 10 and turn it into a small star.
        Px(c, Pal.Gold, (10, 10), (12, 10), (11, 9), (11, 11));
        P(c, Star(17, 2, 2.5), Pal.YellowR, 0, 0);
        return c;
    }

    public static Canvas Witch()
    {
        var c = C();
        P(c, M().Poly((6, 14), (18, 14), (15, 7), (19, 3), (22, 4), (13, 2), (9, 8)), Pal.PurpleR, 1);
        P(c, M().Ellipse(12, 14.5, 12, 1.8), Pal.PurpleR);
        F(c, M().Rect(7, 11, 10, 2), Pal.Lime);
        P(c, M().Rect(11, 10, 3, 4), Pal.GoldR, 0, 0);
        // Puts the band colour back in the middle of the buckle so that it reads as a frame.
        Px(c, Pal.Lime, (12, 11), (12, 12));
        return c;
    }

    public static Canvas Cowboy()
    {
        var c = C();
        var brim = M().Ellipse(12, 14.5, 11.5, 2.2).Poly((0.5, 10), (3, 13), (0.5, 14)).Poly((23.5, 10), (21, 13), (23.5, 14));
        P(c, brim, Pal.BrownR);
        var crown = M().Rect(7, 6, 10, 8).Ellipse(9.5, 6.5, 2.6, 2).Ellipse(14.5, 6.5, 2.6, 2);
        // Works on crown in place. The notch between the two top bumps makes the crease and has to
        // be cut before the crown is painted.
        crown.Subtract(M().Ellipse(12, 5, 1.6, 2.2));
        P(c, crown, Pal.BrownR, 1);
        F(c, M().Rect(7, 11, 10, 2), Pal.DarkBrown);
        Px(c, Pal.Gold, (12, 11), (12, 12));
        return c;
    }

    public static Canvas PartyHat()
    {
        var c = C();
        var cone = M().Poly((6.5, 15), (17.5, 15), (12, 2));
        P(c, cone, Pal.CyanR, 1);
        for (int y = 3; y < 15; y++)
        {
            for (int x = 0; x < W; x++)
            {
                // The cone mask doubles as a stencil for diagonal stripes three pixels wide. Sums
                // x + y of 12 to 14 give 4, which is even, and turn pink; 15 to 17 give 5 and keep
                // the cyan.
                if (cone[x, y] && ((x + y) / 3) % 2 == 0)
                {
                    c.Set(x, y, Pal.Hot);
                }
            }
        }
        P(c, M().Ellipse(12, 2.5, 2.2, 2.2), Pal.YellowR, 0);
        Px(c, Pal.Yellow, (8, 13), (14, 9), (11, 6));
        return c;
    }

    public static Canvas Propeller()
    {
        var c = C();
        var dome = M().Ellipse(12, 16, 8.4, 6.2).Above(17);
        P(c, dome, Pal.RedR, 1);
        // Each panel clips a copy, because Intersect would shrink the dome that later panels and
        // the rim still need. Columns left of 8 keep the red.
        F(c, dome.Copy().Intersect(M().Rect(8, 0, 4, 17)), Pal.Yellow);
        F(c, dome.Copy().Intersect(M().Rect(12, 0, 4, 17)), Pal.Blue);
        F(c, dome.Copy().Intersect(M().Rect(16, 0, 6, 17)), Pal.Lime);
        // No copy is needed here: the fresh rectangle is the one clipped, and dome is only read.
        F(c, M().Rect(3, 15, 19, 2).Intersect(dome), Pal.Crimson);
        P(c, M().Rect(11, 6, 2, 4), Pal.SteelR, 0, 0);
        P(c, M().Ellipse(7, 6, 4.5, 1.3), Pal.RedR, 0, 0);
        P(c, M().Ellipse(17, 6, 4.5, 1.3), Pal.BlueR, 0, 0);
        // The hub goes over the inner ends of both blades.
        P(c, M().Rect(11, 5, 2, 2), Pal.GoldR, 0, 0);
        return c;
    }

    public static Canvas Knight()
    {
        var c = C();
        // The plume comes first so the helmet covers its lower end.
        P(c, M().Ellipse(10, 8, 2.2, 4.5).Ellipse(13, 6.5, 2.4, 4.5), Pal.RedR, 1);
        var helm = M().Ellipse(12, 20.5, 9.2, 9.6).Above(27);
        P(c, helm, Pal.SteelR, 2);
        F(c, M().Rect(9, 19, 12, 2), Pal.Ink);
        F(c, M().Rect(12, 13, 1, 5), Pal.Grey);
        for (int x = 11; x < 20; x += 3)
        {
            Px(c, Pal.Ink, (x, 23), (x, 24));
        }
        F(c, M().Rect(3, 25, 18, 1).Intersect(helm), Pal.Slate);
        return c;
    }

    public static Canvas Santa()
    {
        var c = C();
        P(c, M().Poly((4, 15), (20, 15), (18, 8), (21.5, 12), (22, 10), (17, 4), (9, 6)), Pal.RedR, 1);
        // Sits at the end of the folded tip, and 21.5 + 2.3 = 23.8 keeps it within the hero's 24
        // columns.
        P(c, M().Ellipse(21.5, 12, 2.3, 2.3), Pal.WhiteR);
        P(c, M().Rect(3, 13, 18, 4).Ellipse(3.5, 15, 1.5, 2).Ellipse(20.5, 15, 1.5, 2), Pal.WhiteR);
        Px(c, Pal.Silver, (6, 15), (10, 14), (14, 15), (17, 14));
        return c;
    }

    public static Canvas Sombrero()
    {
        var c = C();
        P(c, M().Ellipse(12, 14.5, 12, 2.6), Pal.CreamR);
        P(c, M().Ellipse(12, 10, 5.2, 6).Above(14), Pal.CreamR, 1);
        // The ellipse repeats the crown's numbers to clip the band to its curved sides; change
        // both together.
        F(c, M().Rect(7, 11, 10, 2).Intersect(M().Ellipse(12, 10, 5.2, 6)), Pal.Red);
        for (int x = 1; x < 23; x += 2)
        {
            // Gives a zigzag: x = 1 lands on row 15, 3 on row 16, 5 on row 15 again.
            c.Set(x, 15 + (x / 2 % 2), Pal.Green);
        }
        Px(c, Pal.Gold, (8, 11), (11, 12), (14, 11), (16, 12));
        return c;
    }

    public static Canvas Fez()
    {
        var c = C();
        P(c, M().Poly((7, 16), (17, 16), (15.5, 7), (8.5, 7)), Pal.DeepRed, 1);
        F(c, M().Rect(8, 14, 8, 1), Pal.Crimson);
        // The cord runs from the middle of the top to just outside the right side, where the
        // tassel hangs.
        P(c, M().Line(12, 7, 16, 9, 1).Line(16, 9, 17, 13, 1), Pal.BlackR, 0, 0);
        P(c, M().Ellipse(17.5, 14, 1.2, 1.8), Pal.GoldR, 0, 0);
        return c;
    }

    public static Canvas Beret()
    {
        var c = C();
        // Centred at 10 rather than 12, so the cloth droops to the left over the smaller headband.
        P(c, M().Ellipse(10, 14, 9.5, 3.6).Ellipse(12, 16, 7, 2), Pal.TealR, 1);
        P(c, M().Rect(11, 9, 2, 2), Pal.TealR, 0, 0);
        return c;
    }

    public static Canvas Jester()
    {
        var c = C();
        var left = M().Poly((5, 15), (12, 15), (8, 9), (3, 6), (1, 7), (5, 10));
        var right = M().Poly((12, 15), (19, 15), (19, 10), (23, 7), (21, 6), (16, 9));
        P(c, left, Pal.PurpleR, 1);
        P(c, right, Pal.YellowR, 1);
        P(c, M().Ellipse(1.5, 6.5, 1.5, 1.5), Pal.GoldR, 0, 0);
        P(c, M().Ellipse(22.5, 6.5, 1.5, 1.5), Pal.GoldR, 0, 0);
        // Covers the lower edges of both halves, which meet at column 12.
        P(c, M().Rect(4, 14, 16, 3), Pal.RedR);
        Px(c, Pal.Yellow, (6, 15), (10, 15), (14, 15), (18, 15));
        return c;
    }

    public static Canvas Tiara()
    {
        var c = C();
        // The inner ellipse is smaller and half a pixel lower, which leaves a crescent one pixel
        // thick at the top, from 12 to 13. The spikes are then added to the same mask.
        var band = M().Ellipse(12, 17, 8.3, 5).Subtract(M().Ellipse(12, 17.5, 7.8, 4.5)).Above(15);
        band.Poly((9, 13), (12, 8), (15, 13)).Poly((6, 14), (7, 11), (9, 13)).Poly((15, 13), (17, 11), (18, 14));
        P(c, band, Pal.WhiteR, 0);
        P(c, M().Ellipse(12, 11.5, 1.5, 1.6), Pal.CyanR, 0, 0);
        Px(c, Pal.Hot, (7, 12), (17, 12));
        return c;
    }

    public static Canvas HardHat()
    {
        var c = C();
        P(c, M().Rect(2, 14, 20, 3).Ellipse(2.5, 15.5, 1.3, 1.5), Pal.GoldR);
        P(c, M().Ellipse(12, 15, 8, 6).Above(15), Pal.YellowR, 2);
        // The ridge runs from the dome's top, 15 - 6 = 9, to row 14.
        F(c, M().Rect(11, 9, 2, 6), Pal.Gold);
        Px(c, Pal.White, (8, 11), (7, 12));
        return c;
    }

    public static Canvas Firefighter()
    {
        var c = C();
        // The brim is centred at 9, left of the head, so it reaches out behind a hero who faces
        // right.
        P(c, M().Ellipse(9, 16, 9, 2.2).Rect(1, 15, 8, 2), Pal.DeepRed);
        P(c, M().Ellipse(12, 15, 8, 6.5).Above(16), Pal.RedR, 2);
        P(c, M().Poly((15, 9), (20, 9), (20, 14), (17.5, 16), (15, 14)), Pal.GoldR, 0);
        Px(c, Pal.Red, (17, 11), (18, 11), (17, 12), (18, 12));
        F(c, M().Rect(11, 9, 1, 6), Pal.Crimson);
        return c;
    }

    public static Canvas Police()
    {
        var c = C();
        P(c, M().Ellipse(17, 17, 5, 1.5).Rect(13, 16, 8, 2), Pal.BlackR);
        P(c, M().Rect(5, 12, 14, 5), Pal.NavyR);
        // The top is 20 wide against the band's 14, so it overhangs on both sides.
        P(c, M().Ellipse(12, 11, 10, 3.2), Pal.NavyR, 1);
        F(c, M().Rect(5, 15, 14, 1), Pal.Ink);
        P(c, Star(12, 13.5, 2.3), Pal.GoldR, 0, 0);
        return c;
    }

    public static Canvas Nurse()
    {
        var c = C();
        P(c, M().Poly((5, 15), (19, 15), (17, 8), (7, 8)), Pal.WhiteR, 1);
        // Two rectangles in one mask make the cross: the upright in columns 11 and 12, the bar in
        // rows 10 and 11.
        F(c, M().Rect(11, 9, 2, 5).Rect(9, 10, 6, 2), Pal.Red);
        F(c, M().Rect(6, 14, 12, 1), Pal.Silver);
        return c;
    }
}
