/*
 * Draws wearable head pieces as small pixel canvases, one public method per costume. Each method
 * takes a canvas from C(), builds masks by chaining shapes from M() or Head(), colours them
 * through P, F, Px or direct pixel writes, and returns the canvas. Nothing is shared between
 * methods, so one costume can be changed alone. Within a method the order of calls is the
 * layering: later paint covers earlier paint, so parts at the back come first and highlights last.
 * Coordinates are canvas pixels with y growing downwards, and many shapes use fractional centres
 * and radii.
 */
using Cratefall.ContentGen.Imaging;
using static Cratefall.ContentGen.Art.SkinKit;

namespace Cratefall.ContentGen.Art;

/// <summary>Skins 43–70: hair, face wear, helmets and odd things to wear on the head.</summary>
public static class CostumeSkins
{
    public static Canvas Headphones()
    {
        var c = C();
        // The inner ellipse is smaller and half a pixel lower than the outer one, so the arc is
        // about 2 pixels thick at the crown (tops at 9 and 11) and 1.7 at the sides.
        var band = M().Ellipse(12, 18, 10, 9).Subtract(M().Ellipse(12, 18.5, 8.3, 7.5)).Above(17);
        P(c, band, Pal.PurpleR, 0);
        // Each ear cup is a 4-pixel-wide block with flat ellipses at both ends to round it off.
        // The cups are painted after the band so they cover its lower ends.
        P(c, M().Rect(1, 16, 4, 8).Ellipse(3, 16.5, 2, 1.2).Ellipse(3, 23.5, 2, 1.2), Pal.OrchidR);
        P(c, M().Rect(19, 16, 4, 8).Ellipse(21, 16.5, 2, 1.2).Ellipse(21, 23.5, 2, 1.2), Pal.OrchidR);
        Px(c, Pal.Cyan, (2, 19), (2, 20), (21, 19), (21, 20));
        return c;
    }

    public static Canvas Mohawk()
    {
        var c = C();
        var m = M().Rect(9, 10, 6, 6)
            .Poly((8, 12), (7, 4), (10, 9)).Poly((9, 10), (11, 1), (13, 9)).Poly((12, 9), (15, 2), (16, 10)).Poly((15, 11), (18, 5), (17, 14));
        // The spikes are joined into one mask before painting so they shade as a single piece of
        // hair. The intersection keeps rows 0 to 15 only, which stops the hair running down over
        // the face.
        P(c, m.Intersect(M().Rect(0, 0, W, 16)), Pal.HotR, 1);
        return c;
    }

    public static Canvas Afro()
    {
        var c = C();
        var hair = M().Ellipse(12, 13, 10.5, 8).Ellipse(4, 18, 4, 4.5).Ellipse(20, 18, 4, 4.5);
        // The result is not assigned, so this relies on Subtract changing the mask in place. It
        // opens the face area, set slightly right of the hair's centre at x 12, and must come
        // before the hair is painted.
        hair.Subtract(M().Ellipse(13, 22.5, 7.5, 6.5));
        P(c, hair, Pal.DarkWood, 2);
        foreach (var (x, y) in new[] { (7, 9), (12, 7), (16, 10), (4, 15), (10, 12), (19, 14) })
        {
            Px(c, Pal.Clay, (x, y));
        }
        return c;
    }

    public static Canvas Pigtails()
    {
        var c = C();
        P(c, M().Ellipse(2.5, 21, 2.6, 4.2), Pal.YellowR);
        P(c, M().Ellipse(21.5, 21, 2.6, 4.2), Pal.YellowR);
        // The triangle taken out of the cap leaves a parting in the fringe, with its point at (16,
        // 14.5) and its wide end on the lower edge.
        var cap = M().Ellipse(12, 17, 9, 5).Above(18).Subtract(M().Poly((13, 18), (16, 14.5), (19, 18)));
        P(c, cap, Pal.YellowR, 1);
        // Each bow is two triangles, and they go on after the hair and cap so the red stays on top
        // where they overlap.
        P(c, M().Poly((3, 14), (1, 12), (1, 17)).Poly((3, 14), (6, 12), (6, 17)), Pal.RedR, 0, 0);
        P(c, M().Poly((21, 14), (18, 12), (18, 17)).Poly((21, 14), (23, 12), (23, 17)), Pal.RedR, 0, 0);
        return c;
    }

    public static Canvas Sunglasses()
    {
        var c = C();
        // Two 5-pixel lenses touch at x 14 and 15 and read as one bar. Removing the four bottom
        // corner pixels, all on row 21, rounds each lens and makes the notch between them.
        var lenses = M().Rect(10, 18, 5, 4).Rect(15, 18, 5, 4).Subtract(M().Pixel(10, 21).Pixel(14, 21).Pixel(15, 21).Pixel(19, 21));
        P(c, lenses, Pal.BlackR, 0, 0);
        F(c, M().Rect(4, 18, 6, 1), Pal.Ink);
        Px(c, Pal.Blue, (11, 19), (12, 19), (16, 19), (17, 19));
        Px(c, Pal.White, (11, 18), (16, 18));
        return c;
    }

    public static Canvas Ninja()
    {
        var c = C();
        // The head shape is cut to rows 15 to 17 here and to rows 22 to 25 for the mask below,
        // which leaves rows 18 to 21 open for the eyes. Moving either strip changes that gap.
        var band = Head(0.6).Intersect(M().Rect(0, 15, W, 3));
        // The knot's tails are painted before the headband so that the band hides where they
        // start.
        P(c, M().Line(4, 16, 0.5, 19, 1.4).Line(4, 17, 1, 22, 1.4), Pal.RedR, 0, 0);
        P(c, band, Pal.BlackR, 0);
        F(c, M().Rect(11, 16, 3, 1), Pal.Steel);
        var mask = Head(0.6).Intersect(M().Rect(8, 22, 16, 4));
        P(c, mask, Pal.BlackR, 0);
        return c;
    }

    public static Canvas Bandana()
    {
        var c = C();
        // The knot goes down first, because the cap painted next overlaps its inner points and
        // makes it look tied behind the head.
        P(c, M().Poly((5, 15), (1, 13), (0.5, 18)).Poly((5, 16), (2, 21), (5, 20)), Pal.OrangeR, 0, 0);
        var cap = M().Ellipse(12, 17, 8.8, 5.5).Above(18);
        P(c, cap, Pal.OrangeR, 1);
        foreach (var (x, y) in new[] { (8, 14), (12, 13), (16, 14), (10, 16), (14, 16), (18, 16), (6, 16) })
        {
            Px(c, Pal.White, (x, y));
        }
        return c;
    }

    public static Canvas Graduation()
    {
        var c = C();
        P(c, M().Rect(6, 11, 12, 5), Pal.BlackR);
        P(c, M().Poly((0.5, 10), (12, 6), (23.5, 10), (12, 13.5)), Pal.BlackR, 1);
        // The cord runs from the middle of the board to x 20 and then drops to row 16, exactly
        // where the tassel block begins. Move the two together.
        P(c, M().Line(12, 9.5, 20, 10.5, 1).Line(20, 10.5, 20, 16, 1), Pal.GoldR, 0, 0);
        P(c, M().Rect(19, 16, 3, 3), Pal.GoldR, 0, 0);
        Px(c, Pal.Gold, (12, 9));
        return c;
    }

    public static Canvas Samurai()
    {
        var c = C();
        // The crest is a V whose lower point reaches row 11. The helmet bowl, painted later with
        // its top near row 9.5, hides that point so the horns seem to rise from behind it.
        P(c, M().Poly((12, 11), (4, 3), (7, 3), (12, 8), (17, 3), (20, 3)), Pal.GoldR, 0);
        P(c, M().Poly((2, 16), (4, 22), (8, 17)).Poly((22, 16), (20, 22), (16, 17)), Pal.DeepRed, 1);
        P(c, M().Ellipse(12, 16, 8.6, 6.5).Above(17), Pal.NavyR, 2);
        F(c, M().Rect(3, 15, 18, 1), Pal.Gold);
        P(c, M().Ellipse(12, 12, 1.6, 1.6), Pal.RedR, 0, 0);
        return c;
    }

    public static Canvas Roman()
    {
        var c = C();
        // A tall brush crest running front to back over a bronze helmet with cheek guards.
        var crest = M().Ellipse(12, 11, 8.5, 7).Subtract(M().Ellipse(12, 12.5, 8.5, 5.5)).Above(12);
        P(c, crest, Pal.RedR, 1);
        // Every second column, from 5 to 19, is darkened to suggest separate bristles.
        for (int x = 5; x < 20; x += 2)
        {
            for (int y = 3; y < 8; y++)
            {
                // Set does not know about the mask, so the crest is tested by hand. Testing the
                // pixel below as well leaves the lowest crest pixel of a column in its original
                // colour, which keeps the lower edge unbroken.
                if (crest[x, y] && crest[x, y + 1])
                {
                    c.Set(x, y, Pal.Crimson);
                }
            }
        }
        // The crest holder spans rows 7 to 12 and is painted before the bowl, which covers its
        // lower part.
        P(c, M().Rect(11, 7, 2, 6), Pal.GoldR, 0, 0);
        P(c, M().Ellipse(12, 16, 8.6, 6.5).Above(17), Pal.GoldR, 2);
        P(c, M().Rect(4, 16, 3, 6), Pal.GoldR, 0);
        P(c, M().Rect(20, 16, 2, 5), Pal.GoldR, 0);
        F(c, M().Rect(3, 15, 18, 1), Pal.Orange);
        return c;
    }

    public static Canvas Snorkel()
    {
        var c = C();
        // The strap is a plain bar clipped to the head shape, so its ends follow the head's curve.
        F(c, M().Rect(3, 18, 19, 2).Intersect(Head(0.8)), Pal.Hot);
        var frame = M().Rect(10, 16, 10, 7).Ellipse(15, 19.5, 5.5, 3.8);
        P(c, frame, Pal.HotR, 0);
        // The frame mask is solid, so the glass has to be painted over it afterwards. Its colour
        // carries an alpha of 140 instead of being opaque.
        F(c, M().Rect(11, 17, 8, 5), Pal.WithAlpha(Pal.Cyan, 140));
        Px(c, Pal.White, (12, 18), (13, 18), (12, 19));
        P(c, M().Line(21, 22, 21, 9, 1.6).Line(21, 9, 19, 7, 1.4), Pal.YellowR, 0, 0);
        P(c, M().Rect(18, 5, 3, 2), Pal.OrangeR, 0, 0);
        return c;
    }

    public static Canvas Aviator()
    {
        var c = C();
        var cap = Head(0.8).Above(19).Union(M().Rect(3, 18, 4, 6)).Union(M().Rect(18, 18, 4, 5));
        // The face opening is cut only after the ear flaps have joined the cap, so it trims their
        // inner edges too. Below(18) limits the cut, as the ellipse alone would reach up to row
        // 17.
        cap.Subtract(M().Ellipse(12, 24, 6.5, 7).Below(18));
        P(c, cap, Pal.BrownR, 1);
        P(c, M().Ellipse(9, 14, 2.6, 2.4), Pal.CopperR, 0);
        P(c, M().Ellipse(15, 14, 2.6, 2.4), Pal.CopperR, 0);
        // The glass ellipses share their centres with the copper ones but are about 1 pixel
        // smaller, which leaves the copper showing as a rim.
        F(c, M().Ellipse(9, 14, 1.5, 1.4), Pal.Cyan);
        F(c, M().Ellipse(15, 14, 1.5, 1.4), Pal.Cyan);
        Px(c, Pal.White, (8, 13), (14, 13));
        return c;
    }

    public static Canvas Mushroom()
    {
        var c = C();
        var cap = M().Ellipse(12, 15, 11.5, 8).Above(16);
        P(c, cap, Pal.RedR, 2);
        F(c, M().Rect(1, 15, 22, 1).Intersect(cap), Pal.Crimson);
        foreach (var (x, y, r) in new[] { (6.0, 12.0, 1.8), (12.0, 9.5, 2.2), (18.0, 12.0, 1.8), (9.0, 14.0, 1.0), (15.5, 14.0, 1.0) })
        {
            // Spots are clipped to the cap, so a spot moved or enlarged near the edge cannot spill
            // onto the background.
            F(c, M().Ellipse(x, y, r, r).Intersect(cap), Pal.White);
        }
        return c;
    }

    public static Canvas Pumpkin()
    {
        var c = C();
        P(c, M().Rect(11, 8, 2, 4).Ellipse(14, 9, 2, 1), Pal.GreenR, 0, 0);
        // Three overlapping lobes form one mask so the body is shaded as a whole. The dark ribs
        // drawn afterwards bring back the look of separate segments.
        var p = M().Ellipse(7.5, 19.5, 5.8, 8.5).Ellipse(16.5, 19.5, 5.8, 8.5).Ellipse(12, 19.5, 6, 8.8).Above(29);
        P(c, p, Pal.OrangeR, 2);
        F(c, M().Line(12, 12, 12, 27, 1), Pal.Rust);
        F(c, M().Line(7, 13, 7, 26, 1), Pal.Rust);
        F(c, M().Line(17, 13, 17, 26, 1), Pal.Rust);
        F(c, M().Poly((10, 20), (12, 17), (14, 20)).Poly((15, 20), (17, 17), (19, 20)), Pal.Yellow);
        F(c, M().Poly((9, 23), (20, 23), (18, 26), (11, 26)), Pal.Yellow);
        Px(c, Pal.Orange, (13, 23), (16, 23), (12, 26), (17, 26));
        return c;
    }

    public static Canvas CrateHelmet()
    {
        var c = C();
        // The game's own crate, worn as a helmet (a notch cut for the eyes' sake is not needed: it sits above them).
        var crate = TitleArt.Small(CrateArt.Crate(), 16);
        // The outline box, the size passed to Small and the draw position describe the same 16 by
        // 16 square at (4, 2). Change one and the others must follow.
        Painter.Outline(c, M().Rect(4, 2, 16, 16), Pal.Ink);
        c.Draw(crate, 4, 2);
        return c;
    }

    public static Canvas Bucket()
    {
        var c = C();
        var b = M().Poly((4, 17), (20, 17), (17.5, 5), (6.5, 5));
        P(c, b, Pal.SteelR, 2);
        F(c, M().Rect(3, 15, 18, 2).Intersect(M().Rect(3, 15, 18, 2)), Pal.Grey);
        // The hoop is a straight row clipped to the bucket, whose sides taper: at row 10 the left
        // edge is near x 5.5, while the bar starts at 4.
        F(c, M().Rect(4, 10, 16, 1).Intersect(b), Pal.Steel);
        Painter.Outline(c, M().Rect(3, 15, 18, 2), Pal.Slate);
        F(c, M().Rect(3, 15, 18, 1), Pal.Silver);
        F(c, M().Rect(3, 16, 18, 1), Pal.Grey);
        P(c, M().Line(4, 15, 1, 21, 1), Pal.IronR, 0, 0);
        return c;
    }

    public static Canvas TrafficCone()
    {
        var c = C();
        P(c, M().Rect(3, 14, 18, 3), Pal.DeepRed, 0);
        var cone = M().Poly((6, 14), (18, 14), (13, 1), (11, 1));
        P(c, cone, Pal.OrangeR, 1);
        // The stripes are full-width bars cut to the cone, so the upper one comes out narrower by
        // itself and both still fit if the cone's slope changes.
        F(c, M().Rect(0, 9, W, 2).Intersect(cone), Pal.White);
        F(c, M().Rect(0, 4, W, 2).Intersect(cone), Pal.White);
        return c;
    }

    public static Canvas Sailor()
    {
        var c = C();
        // A round white sailor cap with a navy band and two ribbons hanging at the back.
        P(c, M().Poly((5, 14), (3, 19), (5, 19), (6.5, 15)).Poly((7, 14), (6.5, 19.5), (8.5, 19), (8.5, 15)), Pal.NavyR, 0, 0);
        P(c, M().Ellipse(12, 14, 9.5, 3.2).Above(15), Pal.WhiteR, 1);
        // The band covers rows 14 to 16, hiding the tops of the ribbons and the lower edge of the
        // cap painted before it. The blue line then takes its middle row.
        P(c, M().Rect(5, 14, 14, 3), Pal.NavyR);
        F(c, M().Rect(5, 15, 14, 1), Pal.Blue);
        P(c, Star(16, 15.5, 1.6), Pal.GoldR, 0, 0);
        return c;
    }

    public static Canvas EggShell()
    {
        var c = C();
        var shell = M().Ellipse(12, 14, 9, 7.5);
        // Removes row 18 and everything below, again in place. The loop that follows only has to
        // shape the rows above that.
        shell.Subtract(M().Rect(0, 18, W, H));
        for (int x = 0; x < W; x++)
        {
            // Gives a zigzag that repeats every 4 columns: x % 4 of 0, 1, 2, 3 yields cuts at 15,
            // 16, 17, 16. Pixels from the cut down to row 17 are cleared, so the broken edge has
            // teeth 2 pixels deep.
            int cut = 15 + (x % 4 < 2 ? x % 4 : 4 - x % 4);
            for (int y = cut; y < 18; y++)
            {
                shell[x, y] = false;
            }
        }
        P(c, shell, Pal.CreamR, 1);
        Px(c, Pal.Tan, (8, 9), (14, 8), (16, 12), (10, 13));
        return c;
    }

    public static Canvas Laurel()
    {
        var c = C();
        // Taking the head shape at -0.9 out of the one at 0.6 leaves a thin ring, and the
        // intersection keeps rows 13 to 18 of it as the twig beneath the leaves.
        var ring = Head(0.6).Subtract(Head(-0.9)).Intersect(M().Rect(0, 13, W, 6));
        P(c, ring, Pal.GreenR, 0, 0);
        for (int i = 0; i < 7; i++)
        {
            // Angles run from 1.05π to 1.95π. Sine is negative there and y grows downwards, so the
            // seven leaves arch over the top of the head. For i = 3 the angle is 1.5π, which puts
            // a leaf at (12, 13).
            double a = Math.PI * (1.05 + i * 0.15);
            double x = 12 + DetMath.Cos(a) * 8.3, y = 21 + DetMath.Sin(a) * 7.5;
            P(c, M().Ellipse(x, y - 0.5, 1.8, 1.1), Pal.LimeR, 0, 0);
        }
        // The gem sits over the middle leaf, so it has to be painted after the loop.
        P(c, M().Ellipse(12, 13.5, 1.2, 1.2), Pal.GoldR, 0, 0);
        return c;
    }

    public static Canvas IceCrown()
    {
        var c = C();
        var m = M().Rect(5, 13, 14, 3)
            .Poly((5, 14), (5, 7), (8, 13)).Poly((7, 13), (10, 3), (12, 13)).Poly((11, 13), (14, 5), (16, 13)).Poly((15, 13), (19, 8), (19, 14));
        P(c, m, Pal.CyanR, 1);
        Px(c, Pal.White, (10, 5), (9, 7), (14, 7), (6, 9), (18, 10));
        // Recolours the lowest of the base's three rows, 13 to 15, so it must follow the crown's
        // own paint.
        F(c, M().Rect(5, 15, 14, 1), Pal.Blue);
        return c;
    }

    public static Canvas FlameHair()
    {
        var c = C();
        var outer = M().Ellipse(12, 15, 8.6, 4).Poly((4, 15), (3, 6), (8, 11)).Poly((7, 12), (10, 1), (13, 10)).Poly((11, 11), (16, 3), (17, 12)).Poly((15, 13), (21, 7), (20, 16));
        P(c, outer.Above(17), Pal.RedR, 1);
        // A smaller set of tongues inside the red ones. Red, orange and yellow are painted from
        // largest to smallest, and swapping them would bury the hotter colours.
        var mid = M().Ellipse(12, 15.5, 6, 2.5).Poly((6, 14), (6, 9), (9, 13)).Poly((9, 13), (10.5, 5), (12.5, 12)).Poly((13, 13), (15.5, 7), (16, 14));
        F(c, mid.Above(17), Pal.Orange);
        F(c, M().Poly((9, 15), (10.5, 9), (12, 15)).Poly((13, 15), (15, 11), (16, 15)), Pal.Yellow);
        return c;
    }

    public static Canvas RainCloud()
    {
        var c = C();
        var cloud = M().Ellipse(8, 7, 4, 3).Ellipse(13, 5.5, 4.5, 4).Ellipse(17, 7.5, 3.5, 2.6).Rect(6, 7, 12, 3);
        P(c, cloud, Pal.SteelR, 1);
        // Each pair is the top pixel of a drop two pixels tall. The first drops start at row 12,
        // clear of the cloud, whose lowest edge is near row 10.
        foreach (var (x, y) in new[] { (7, 12), (11, 13), (15, 12), (9, 15), (17, 15) })
        {
            P(c, M().Rect(x, y, 1, 2), Pal.CyanR, 0, 0);
        }
        return c;
    }

    public static Canvas StarClip()
    {
        var c = C();
        P(c, Star(16, 11, 5.8), Pal.YellowR, 1);
        // Eyes and cheeks are placed evenly about x 16, the star's centre, so they must move with
        // it.
        Px(c, Pal.Ink, (15, 11), (17, 11));
        Px(c, Pal.Pink, (14, 12), (18, 12));
        return c;
    }

    public static Canvas Gentleman()
    {
        var c = C();
        // A bowler hat, a monocle on the front eye with its chain, and a curled moustache.
        P(c, M().Ellipse(12, 15.5, 9, 1.6), Pal.BlackR);
        P(c, M().Ellipse(12, 13, 6, 4.5).Above(15), Pal.BlackR, 1);
        F(c, M().Rect(6, 13, 12, 1).Intersect(M().Ellipse(12, 13, 6, 4.5)), Pal.Crimson);
        // The glass uses the same centre and radius as the hole in this ring, so the two meet
        // without a gap. The ring is painted second to keep its edge crisp.
        var ring = M().Ellipse(16.5, 20, 2.8, 2.8).Subtract(M().Ellipse(16.5, 20, 1.8, 1.8));
        F(c, M().Ellipse(16.5, 20, 1.8, 1.8), Pal.WithAlpha(Pal.Cyan, 70));
        P(c, ring, Pal.GoldR, 0, 0);
        F(c, M().Line(19, 21.5, 21, 26, 1), Pal.Gold);
        var stache = M().Rect(13, 23, 5, 1).Ellipse(13, 23.5, 1.8, 1.1).Ellipse(18, 23.5, 1.8, 1.1).Pixel(10, 22).Pixel(21, 22).Pixel(11, 23).Pixel(20, 23);
        P(c, stache, Pal.DarkWood, 0, 0);
        return c;
    }

    public static Canvas Clown()
    {
        var c = C();
        // Rainbow curls on both sides and on top, and a red nose.
        (double X, double Y, Ramp R)[] curls =
        [
            (3, 14, Pal.RedR), (2, 18.5, Pal.OrangeR), (3, 23, Pal.YellowR),
            (21, 14, Pal.BlueR), (22, 18.5, Pal.OrchidR), (21, 23, Pal.LimeR),
            (8, 11, Pal.OrangeR), (12, 10, Pal.YellowR), (16, 11, Pal.LimeR),
        ];
        // Neighbouring curls overlap, so the list order decides which lies on top: a side curl is
        // 4.8 high but the next is only 4.5 lower.
        foreach (var (x, y, r) in curls)
        {
            P(c, M().Ellipse(x, y, 2.6, 2.4), r, 1);
        }
        P(c, M().Ellipse(16.5, 22, 1.9, 1.8), Pal.RedR, 0, 0);
        Px(c, Pal.White, (16, 21));
        return c;
    }

    public static Canvas Robot()
    {
        var c = C();
        P(c, M().Rect(11, 4, 2, 4), Pal.SteelR, 0, 0);
        P(c, M().Ellipse(12, 3.5, 1.8, 1.8), Pal.RedR, 0, 0);
        // The two rectangles differ by one pixel each way, so their union is an 18 by 15 block
        // with its four corner pixels missing.
        var head = M().Rect(4, 8, 16, 15).Rect(3, 9, 18, 13);
        P(c, head, Pal.WhiteR, 2);
        F(c, M().Rect(7, 15, 13, 5), Pal.Night);
        F(c, M().Rect(11, 16, 2, 3).Rect(15, 16, 2, 3), Pal.Cyan);
        Px(c, Pal.Steel, (6, 11), (9, 11), (12, 11), (15, 11), (18, 11));
        P(c, M().Rect(1, 13, 2, 6), Pal.SteelR, 0, 0);
        P(c, M().Rect(21, 13, 2, 6), Pal.SteelR, 0, 0);
        return c;
    }

    public static Canvas Football()
    {
        var c = C();
        // The face opening is centred at x 16, well right of the shell's middle, so the cage bars
        // that start at x 15 lie across it.
        var shell = Head(1).Above(27).Subtract(M().Ellipse(16, 23, 5.2, 6));
        P(c, shell, Pal.GreenR, 2);
        // Clipping to the shell, from which the face opening is already cut, keeps the stripe out
        // of the face.
        F(c, M().Rect(10, 13, 2, 8).Intersect(shell), Pal.White);
        var cage = M().Rect(15, 20, 7, 1).Rect(15, 24, 7, 1).Rect(21, 19, 1, 7).Rect(18, 20, 1, 5);
        P(c, cage, Pal.SteelR, 0, 0);
        Px(c, Pal.Lime, (6, 14), (7, 13));
        return c;
    }
}
