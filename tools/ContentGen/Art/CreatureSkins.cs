/*
 * Draws animal, plant and fantasy headgear as small pixel canvases, one public method per design.
 * Each method takes a canvas from C(), paints masks and single pixels onto it from back to front,
 * and returns it, with no state shared between methods. Paired parts are mostly mirrored by hand
 * about x 12, so an edit on one side usually needs its partner at 24 - x. The hoods start from a
 * grown head shape with a face opening cut at x 14, right of centre, and details such as teeth or
 * a beak are placed to fit that opening.
 */
using Cratefall.ContentGen.Imaging;
using static Cratefall.ContentGen.Art.SkinKit;

namespace Cratefall.ContentGen.Art;

/// <summary>Skins 25–41: ears, horns, hoods and other creature bits.</summary>
public static class CreatureSkins
{
    public static Canvas CatEars()
    {
        var c = C();
        // The right ear mirrors this one about x 12: the points at x 4, 5 and 11 become 20, 19 and
        // 13.
        P(c, M().Poly((4, 17), (5, 8), (11, 14)), Pal.OrangeR);
        P(c, M().Poly((13, 14), (19, 8), (20, 17)), Pal.OrangeR);
        F(c, M().Poly((5.5, 15), (6, 11), (9, 14)), Pal.Pink);
        F(c, M().Poly((15, 14), (18, 11), (18.5, 15)), Pal.Pink);
        Px(c, Pal.Rust, (7, 9), (17, 9));
        return c;
    }

    public static Canvas BunnyEars()
    {
        var c = C();
        P(c, M().Ellipse(8.5, 8, 2.6, 6.8), Pal.WhiteR);
        // The right ear is bent. Its tip is cut off in rows 0 to 2 and a flap pointing sideways is
        // added. The cut must come before the flap, which itself reaches up to row 2 and would
        // lose its top.
        P(c, M().Ellipse(16, 7.5, 2.6, 6.8).Subtract(M().Rect(13, 0, 8, 3)).Poly((15, 3), (20, 2), (21, 5), (17, 4)), Pal.WhiteR);
        F(c, M().Ellipse(8.5, 8.5, 1, 5), Pal.Pink);
        F(c, M().Ellipse(16, 8.5, 1, 4.5), Pal.Pink);
        return c;
    }

    public static Canvas FrogHood()
    {
        var c = C();
        var hood = Head(1.2).Above(28).Subtract(M().Ellipse(14, 22.5, 6.6, 5.6));
        P(c, hood, Pal.GreenR, 1);
        P(c, M().Ellipse(7, 12, 3.2, 3), Pal.WhiteR);
        P(c, M().Ellipse(17, 12, 3.2, 3), Pal.WhiteR);
        // Both pupils begin at their eye's centre column and extend right, so the frog looks to
        // the right. The eyes are painted after the hood because they overlap its top.
        F(c, M().Rect(7, 11, 2, 2), Pal.Ink);
        F(c, M().Rect(17, 11, 2, 2), Pal.Ink);
        Px(c, Pal.Lime, (5, 17), (4, 20), (20, 16));
        return c;
    }

    public static Canvas DevilHorns()
    {
        var c = C();
        P(c, M().Poly((5, 16), (3, 11), (4, 7), (5.5, 11), (9, 15)), Pal.RedR);
        P(c, M().Poly((15, 15), (18.5, 11), (20, 7), (21, 11), (19, 16)), Pal.RedR);
        // The tail is one mask of two line pieces and a triangular tip. The pieces share the point
        // (22, 25), and the second ends at row 22 where the tip's base lies.
        var tail = M().Line(19, 27, 22, 25, 1).Line(22, 25, 22, 22, 1).Poly((20.5, 22), (22, 19), (23.5, 22));
        P(c, tail, Pal.RedR, 0, 0);
        return c;
    }

    public static Canvas BearEars()
    {
        var c = C();
        P(c, M().Ellipse(6, 14, 3.4, 3.4), Pal.BrownR);
        P(c, M().Ellipse(18, 14, 3.4, 3.4), Pal.BrownR);
        F(c, M().Ellipse(6, 14.5, 1.6, 1.6), Pal.Tan);
        F(c, M().Ellipse(18, 14.5, 1.6, 1.6), Pal.Tan);
        P(c, M().Ellipse(17, 23.5, 2.6, 1.8), Pal.PeachR, 0, 0);
        // Eye-dark pixels on the muzzle painted just before make the nose, so they have to move
        // with it.
        Px(c, Pal.Ink, (16, 23), (17, 23));
        return c;
    }

    public static Canvas MouseEars()
    {
        var c = C();
        P(c, M().Ellipse(4.5, 10.5, 4.4, 4.4), Pal.BlackR);
        P(c, M().Ellipse(19.5, 10.5, 4.4, 4.4), Pal.BlackR);
        F(c, M().Ellipse(4.5, 11, 2.4, 2.4), Pal.Pink);
        F(c, M().Ellipse(19.5, 11, 2.4, 2.4), Pal.Pink);
        // The headband comes after the ears and covers their lower inner edges, which makes them
        // look fixed to it.
        P(c, M().Ellipse(12, 15, 7.5, 2.4).Above(16), Pal.BlackR, 0);
        return c;
    }

    public static Canvas FoxEars()
    {
        var c = C();
        P(c, M().Poly((4, 17), (3.5, 4), (10, 14)), Pal.CopperR);
        P(c, M().Poly((14, 14), (20.5, 4), (20, 17)), Pal.CopperR);
        F(c, M().Poly((5, 15), (4.5, 8), (8, 13)), Pal.DarkBrown);
        F(c, M().Poly((16, 13), (19.5, 8), (19, 15)), Pal.DarkBrown);
        // The white tips reuse the ears' top points, (3.5, 4) and (20.5, 4), and are laid over the
        // copper. Moving an ear point means moving its tip as well.
        F(c, M().Poly((3.4, 7), (3.5, 4), (5.5, 7)), Pal.White);
        F(c, M().Poly((18.5, 7), (20.5, 4), (20.4, 7)), Pal.White);
        P(c, M().Ellipse(12, 27, 8, 2.2), new Ramp(Pal.White, Pal.Cream, Pal.Sand, Pal.Clay), 1, 0);
        return c;
    }

    public static Canvas Unicorn()
    {
        var c = C();
        // A gold spiral horn and a pastel mane falling down the back of the head.
        var mane = M().Ellipse(6, 14, 3.2, 2.6).Ellipse(3.8, 17.5, 2.6, 3).Ellipse(3, 22, 2.2, 3);
        P(c, mane, Pal.OrchidR, 1);
        F(c, M().Ellipse(5.2, 15.5, 1.5, 1.2).Ellipse(3.4, 20.5, 1.2, 1.4), Pal.Cyan);
        var horn = M().Poly((10, 15), (14.5, 15), (13.2, 3));
        P(c, horn, Pal.GoldR, 1);
        // Stripes start at rows 5, 8, 11 and 14. Each is a yellow row with an orange row below it,
        // shifted one pixel right to suggest the spiral.
        for (int y = 5; y < 15; y += 3)
        {
            for (int x = 9; x < 16; x++)
            {
                // Both pixels of the pair must lie on the horn before either is written, since Set
                // would otherwise colour pixels outside it. The horn is narrow near the top, so
                // few pairs pass there.
                if (horn[x, y] && horn[x + 1, y + 1])
                {
                    c.Set(x, y, Pal.Yellow);
                    c.Set(x + 1, y + 1, Pal.Orange);
                }
            }
        }
        return c;
    }

    public static Canvas PenguinHood()
    {
        var c = C();
        // Black hood with a white face patch framing the eyes, an orange beak and little flippers.
        var hood = Head(1.2).Above(26).Subtract(M().Ellipse(14, 21.5, 6.6, 5.2));
        // The flippers go on before the hood, which hides their inner edges. The beak comes after
        // it and hangs in the face opening.
        P(c, M().Ellipse(3, 23, 1.6, 3.2), Pal.BlackR, 0, 0);
        P(c, M().Ellipse(21.5, 23, 1.6, 3.2), Pal.BlackR, 0, 0);
        P(c, hood, Pal.BlackR, 1);
        P(c, M().Poly((13.5, 22), (18.5, 22), (16, 24.5)), Pal.GoldR, 0, 0);
        Px(c, Pal.Slate, (7, 14), (8, 13), (9, 13));
        return c;
    }

    public static Canvas DinoHood()
    {
        var c = C();
        var hood = Head(1.2).Above(27).Subtract(M().Ellipse(14, 22.5, 6.8, 5.8));
        var spikes = M().Poly((3, 16), (1, 12), (5.5, 13)).Poly((5, 12), (5, 7), (9, 10)).Poly((9, 10), (11, 5), (14, 10)).Poly((14, 10), (18, 7), (18, 12));
        // The spikes are painted before the hood, which covers their bases, so only the points
        // stand out behind it.
        P(c, spikes, Pal.OrangeR, 0);
        P(c, hood, Pal.TealR, 1);
        // Teeth along the top of the face opening: row 17 is filled from x 10 to 19, and every
        // second column gets one more pixel on row 18, giving a jagged edge.
        for (int x = 10; x < 20; x += 2)
        {
            Px(c, Pal.White, (x, 17), (x + 1, 17), (x, 18));
        }
        Px(c, Pal.Lime, (6, 14), (7, 13));
        return c;
    }

    public static Canvas SharkHood()
    {
        var c = C();
        // The fin is painted first so the hood covers its base and it seems to grow from the top.
        P(c, M().Poly((7, 14), (10, 3), (14, 13)), Pal.SteelR, 1);
        var hood = Head(1.2).Above(28).Subtract(M().Ellipse(14, 22.5, 6.8, 5.8));
        P(c, hood, Pal.SteelR, 1);
        // Upper teeth fall on odd columns 9 to 19 and lower teeth one column right, on 10 to 20,
        // so the two rows look as if they would interlock.
        for (int x = 9; x < 21; x += 2)
        {
            Px(c, Pal.White, (x, 17));
            Px(c, Pal.White, (x + 1, 28));
        }
        Px(c, Pal.White, (8, 27), (20, 27));
        return c;
    }

    public static Canvas Antennae()
    {
        var c = C();
        P(c, M().Line(9, 15, 6, 6, 1), Pal.LimeR, 0, 0);
        P(c, M().Line(15, 15, 18, 6, 1), Pal.LimeR, 0, 0);
        // The bulbs are centred one pixel above the stalk ends and painted afterwards, so they
        // hide the joins.
        P(c, M().Ellipse(6, 5, 2.4, 2.4), Pal.LimeR);
        P(c, M().Ellipse(18, 5, 2.4, 2.4), Pal.LimeR);
        Px(c, Pal.White, (5, 4), (17, 4));
        return c;
    }

    public static Canvas DeerAntlers()
    {
        var c = C();
        // Each antler is a thick stem that forks at row 9, with a short side prong. All branches
        // of both antlers share one mask, so no seams are painted where lines meet.
        var m = M().Line(8, 15, 5, 9, 1.5).Line(5, 9, 2, 4, 1.2).Line(5, 9, 7, 5, 1.2).Line(3.5, 7, 1, 7.5, 1)
            .Line(16, 15, 19, 9, 1.5).Line(19, 9, 22, 4, 1.2).Line(19, 9, 17, 5, 1.2).Line(20.5, 7, 23, 7.5, 1);
        P(c, m, Pal.BrownR, 0);
        P(c, M().Ellipse(5, 16, 2, 1.4), Pal.BrownR, 0, 0);
        P(c, M().Ellipse(19, 16, 2, 1.4), Pal.BrownR, 0, 0);
        Px(c, Pal.Red, (18, 22), (19, 22), (18, 23), (19, 23));
        return c;
    }

    public static Canvas ChickNest()
    {
        var c = C();
        // A fluffy chick sitting in a twig nest on top of the head.
        P(c, M().Ellipse(12, 8.5, 4.2, 4), Pal.YellowR, 1);
        P(c, M().Ellipse(9, 10, 2, 1.4), Pal.YellowR, 0, 0);
        P(c, M().Poly((15.5, 7.5), (19, 8.5), (15.5, 9.5)), Pal.OrangeR, 0, 0);
        Px(c, Pal.Ink, (14, 7));
        Px(c, Pal.White, (11, 6), (12, 5));
        Px(c, Pal.Gold, (11, 3), (12, 4));
        // The nest's top, near row 11, overlaps the chick's body, which ends at about 12.5.
        // Painting the nest second makes the chick sit inside it.
        var nest = M().Ellipse(12, 13.5, 8.5, 2.6).Above(16);
        P(c, nest, Pal.BrownR, 1);
        // Repeats a three-pixel diagonal twig, two light pixels and a dark one, stepping down from
        // row 12 to 14 every 3 columns.
        for (int x = 4; x < 21; x += 3)
        {
            Px(c, Pal.Tan, (x, 12), (x + 1, 13));
            Px(c, Pal.DarkBrown, (x + 2, 14));
        }
        Px(c, Pal.Tan, (3, 12), (21, 12));
        return c;
    }

    public static Canvas Halo()
    {
        var c = C();
        var ring = M().Ellipse(12, 7, 7.5, 2.6).Subtract(M().Ellipse(12, 7, 5.2, 1.2));
        // The ring is taken out of the glow, so the translucent yellow fills only the space around
        // it and the hole inside it.
        Painter.Flat(c, M().Ellipse(12, 7, 9, 3.8).Subtract(ring), Pal.WithAlpha(Pal.Yellow, 70));
        P(c, ring, Pal.YellowR, 0);
        Px(c, Pal.White, (7, 6), (8, 5));
        return c;
    }

    public static Canvas Sprout()
    {
        var c = C();
        P(c, M().Line(12, 15, 12, 10, 1), Pal.GreenR, 0, 0);
        P(c, M().Ellipse(8.5, 9, 3.6, 1.9), Pal.LimeR);
        P(c, M().Ellipse(15.5, 8, 3.6, 1.9), Pal.LimeR);
        F(c, M().Line(6, 9, 10, 9, 1), Pal.Green);
        F(c, M().Line(14, 8, 18, 8, 1), Pal.Green);
        return c;
    }

    public static Canvas Flower()
    {
        var c = C();
        var petals = M();
        for (int i = 0; i < 5; i++)
        {
            // Petals are 72 degrees apart, starting straight up because y grows downwards: i = 0
            // gives the centre (8, 9).
            double a = -Math.PI / 2 + i * Math.PI * 2 / 5;
            // Petals collect in the one mask through in-place calls, so the flower is painted once
            // as a single shape. The yellow centre then covers the middle, where the petals meet.
            petals.Ellipse(8 + DetMath.Cos(a) * 3, 12 + DetMath.Sin(a) * 3, 2.3, 2.3);
        }
        P(c, M().Ellipse(12.5, 14, 3, 1.4), Pal.LimeR, 0, 0);
        P(c, petals, Pal.PinkR, 1);
        P(c, M().Ellipse(8, 12, 1.6, 1.6), Pal.YellowR, 0, 0);
        return c;
    }

    public static Canvas Bow()
    {
        var c = C();
        P(c, M().Poly((12, 12), (5, 7), (4, 15)), Pal.HotR, 1);
        P(c, M().Poly((12, 12), (19, 7), (20, 15)), Pal.HotR, 1);
        // Both loops come to a point at (12, 12), and the knot is painted last of the three to
        // hide that join.
        P(c, M().Ellipse(12, 12, 2, 2), Pal.HotR, 0);
        F(c, M().Line(6, 9, 9, 11, 1).Line(18, 9, 15, 11, 1), Pal.Crimson);
        Px(c, Pal.White, (6, 8), (11, 11));
        return c;
    }
}
