/*
 * Draws the icons, marks, badges, touch controls and spinner frames that UiAtlas adds to its
 * sheet. Simple icons hand a shape to the Icon helper from UiShapes, which turns it into a canvas;
 * the others build a mask, outline it, fill it and add details themselves. Mask operations change
 * the mask they are called on and return it, so they can be chained, and some calls here ignore
 * the result. Every method makes a new canvas and keeps no state between calls.
 */
using Cratefall.ContentGen.Imaging;
using static Cratefall.ContentGen.Art.UiShapes;

namespace Cratefall.ContentGen.Art;

/// <summary>16×16 white icons with an ink outline (they sit on coloured buttons), marks and touch controls.</summary>
public static class UiIcons
{
    /// <summary>
    /// Yields sprite names with their pictures; UiAtlas uses the names unchanged. As an iterator it
    /// draws each icon only when the caller reaches it, and a second enumeration draws them all
    /// again.
    /// </summary>
    public static IEnumerable<(string, Canvas)> All()
    {
        yield return ("Icon_Close", Icon((c, m) => m.Line(4, 4, 11.5, 11.5, 3).Line(11.5, 4, 4, 11.5, 3)));
        yield return ("Icon_Option", Gear());
        // The outline is symmetrical about x = 8: the x values of each left and right pair add up
        // to 16, as in 1.5 and 14.5, so edit both sides together.
        yield return ("Icon_Skin", Icon((c, m) => m.Poly((3, 5), (6, 2.5), (10, 2.5), (13, 5), (14.5, 8), (12, 9), (11.5, 7.5), (11.5, 14), (4.5, 14), (4.5, 7.5), (4, 9), (1.5, 8))));
        yield return ("Icon_Friend", Icon((c, m) => m.Ellipse(5.5, 5.5, 2.6, 2.6).Ellipse(5.5, 12, 4.2, 3).Rect(1, 12, 9, 3).Ellipse(11, 6, 2.4, 2.4).Ellipse(11.5, 12.5, 3.8, 2.8).Rect(8, 12, 7, 3)));
        yield return ("Icon_Play", Icon((c, m) => m.Poly((4, 2.5), (13.5, 8), (4, 13.5))));
        yield return ("Icon_Music", Icon((c, m) => m.Ellipse(4.5, 12, 2.6, 2).Ellipse(11.5, 11, 2.6, 2).Rect(6, 3, 2, 9).Rect(13, 2, 2, 9).Poly((6, 3), (15, 1), (15, 4), (6, 6))));
        yield return ("Icon_Effect", Icon((c, m) => m.Rect(2, 6, 3, 5).Poly((4, 6), (9, 2), (9, 14), (4, 11)).Rect(11, 5, 1, 7).Rect(13, 3, 1, 11)));
        // Cutting 3 by 8 out of the 7 by 12 door leaves a frame two pixels thick on all four
        // sides.
        yield return ("Icon_Exit", Icon((c, m) => m.Rect(2, 2, 7, 12).Subtract(new Mask(16, 16).Rect(4, 4, 3, 8)).Poly((8, 5.5), (12, 5.5), (12, 3), (15.5, 8), (12, 13), (12, 10.5), (8, 10.5))));
        yield return ("Icon_Back", Icon((c, m) => m.Poly((1.5, 8), (7, 2.5), (7, 5.5), (14, 5.5), (14, 10.5), (7, 10.5), (7, 13.5))));
        yield return ("Icon_Video", Icon((c, m) => m.Rect(1, 4, 11, 9).Poly((11, 8), (15, 4.5), (15, 12.5))));
        yield return ("Icon_Clock", Clock());
        yield return ("Icon_Trophy", Icon((c, m) => m.Rect(4, 2, 8, 5).Ellipse(8, 7, 4, 4).Rect(7, 10, 2, 3).Rect(4, 13, 8, 2).Ellipse(3, 5, 2, 2).Ellipse(13, 5, 2, 2), Pal.Gold));
    }

    /// <summary>Survival time: a stopwatch.</summary>
    private static Canvas Clock()
    {
        var c = new Canvas(16, 16);
        var m = new Mask(16, 16).Ellipse(8, 9, 6.5, 6.5).Rect(7, 0, 3, 2).Rect(7, 1, 2, 3);
        Painter.Outline(c, m, Pal.Ink);
        Painter.Fill(c, m, new Ramp(Pal.White, Pal.White, Pal.Silver, Pal.Ink), 1, 0);
        Painter.Flat(c, new Mask(16, 16).Line(8, 9, 8, 4.5, 1).Line(8, 9, 11, 9, 1), Pal.Ink);
        // Set last, so the red pivot covers the point where both hands meet.
        c.Set(8, 9, Pal.Red);
        return c;
    }

    private static Canvas Gear()
    {
        var c = new Canvas(16, 16);
        var m = new Mask(16, 16).Ellipse(8, 8, 5.2, 5.2);
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            // Eight teeth stand 45 degrees apart. Each starts at radius 4, inside the body's 5.2,
            // so it joins without a gap, and runs out to 6.8.
            m.Line(8 + DetMath.Cos(a) * 4, 8 + DetMath.Sin(a) * 4, 8 + DetMath.Cos(a) * 6.8, 8 + DetMath.Sin(a) * 6.8, 2.6);
        }
        // The hole is cut before outlining, so the ring of ink also follows its inner edge.
        m.Subtract(new Mask(16, 16).Ellipse(8, 8, 2.2, 2.2));
        Painter.Outline(c, m, Pal.Ink);
        Painter.Fill(c, m, new Ramp(Pal.White, Pal.White, Pal.Silver, Pal.Ink), 1, 0);
        return c;
    }

    public static Canvas Lock()
    {
        var c = new Canvas(12, 14);
        var shackle = new Mask(12, 14).Ellipse(6, 5, 4, 4).Subtract(new Mask(12, 14).Ellipse(6, 5, 2, 2)).Rect(2, 5, 2, 2).Rect(8, 5, 2, 2);
        // Drops everything from row 7 down, which leaves an arch with two short legs. The body
        // starts on row 6, so the two overlap by one row and no gap shows.
        shackle.Subtract(new Mask(12, 14).Rect(0, 7, 12, 7));
        Painter.Part(c, shackle, Pal.SteelR, 0, 1);
        var body = new Mask(12, 14).Rect(1, 6, 10, 7);
        Painter.Part(c, body, Pal.GoldR, 1, 1);
        c.FillRect(5, 8, 2, 3, Pal.Brown);
        c.Set(5, 8, Pal.DarkBrown);
        return c;
    }

    public static Canvas Check()
    {
        var c = new Canvas(14, 14);
        var disc = new Mask(14, 14).Ellipse(7, 7, 6.5, 6.5);
        Painter.Outline(c, disc, Pal.Ink);
        Painter.Fill(c, disc, new Ramp(Pal.Lime, Pal.Green, Pal.Forest, Pal.Ink), 1, 1);
        var tick = new Mask(14, 14).Line(3.5, 7, 6, 9.5, 2).Line(6, 9.5, 10.5, 4, 2);
        Painter.Flat(c, tick, Pal.White);
        return c;
    }

    public static Canvas BadgeNew()
    {
        var c = new Canvas(22, 11);
        var m = RoundRect(22, 11, 1, 1, 20, 9, 3);
        Painter.Outline(c, m, Pal.Ink);
        Painter.Fill(c, m, new Ramp(Pal.Pink, Pal.Red, Pal.Crimson, Pal.Ink), 1, 1);
        // Centres the word across the 22 pixels; when the space left is odd, the division rounds
        // down and the spare pixel falls on the right.
        PixelFont.DrawBadge(c, "NEW", (22 - PixelFont.BadgeWidth("NEW")) / 2, 3, Pal.White);
        return c;
    }

    public static Canvas BadgeAlert()
    {
        var c = new Canvas(11, 11);
        var m = new Mask(11, 11).Ellipse(5.5, 5.5, 5, 5);
        Painter.Outline(c, m, Pal.Ink);
        Painter.Fill(c, m, new Ramp(Pal.Pink, Pal.Red, Pal.Crimson, Pal.Ink), 1, 1);
        // The stroke fills rows 2 to 6 and the dot sits on row 8, so row 7 stays red between them.
        c.FillRect(5, 2, 1, 5, Pal.White);
        c.Set(5, 8, Pal.White);
        return c;
    }

    public static Canvas PadBase()
    {
        const int s = 48;
        var c = new Canvas(s, s);
        var disc = new Mask(s, s).Ellipse(24, 24, 23, 23);
        Painter.Flat(c, disc, Pal.WithAlpha(Pal.Night, 110));
        // The copy keeps disc whole, because Subtract carves the mask it is called on. Radii 23
        // and 21 leave a ring two pixels wide.
        var ring = disc.Copy().Subtract(new Mask(s, s).Ellipse(24, 24, 21, 21));
        Painter.Flat(c, ring, Pal.WithAlpha(Pal.White, 200));
        // Left/right arrows: the pad only steers sideways.
        Painter.Flat(c, new Mask(s, s).Poly((4, 24), (10, 18), (10, 30)), Pal.WithAlpha(Pal.White, 220));
        Painter.Flat(c, new Mask(s, s).Poly((44, 24), (38, 18), (38, 30)), Pal.WithAlpha(Pal.White, 220));
        return c;
    }

    public static Canvas PadKnob()
    {
        const int s = 24;
        var c = new Canvas(s, s);
        var m = new Mask(s, s).Ellipse(12, 12, 11, 11);
        Painter.Outline(c, m, Pal.Ink);
        Painter.Fill(c, m, new Ramp(Pal.White, Pal.Silver, Pal.Grey, Pal.Ink), 2, 2);
        // The silver disc has a radius one pixel smaller and goes on second, so a thin grey rim
        // remains around it.
        Painter.Flat(c, new Mask(s, s).Ellipse(12, 12, 6, 6), Pal.Grey);
        Painter.Flat(c, new Mask(s, s).Ellipse(12, 12, 5, 5), Pal.Silver);
        c.Set(6, 5, Pal.White);
        c.Set(5, 6, Pal.White);
        return c;
    }

    public static Canvas JumpButton(bool pressed)
    {
        const int s = 40;
        var c = new Canvas(s, s);
        var lip = new Mask(s, s).Ellipse(20, 21.5, 18.5, 17.5);
        Painter.Outline(c, lip, Pal.Ink);
        Painter.Flat(c, lip, Pal.Rust);
        // The lip stays put and the face moves. Raised, the face ends at 19 + 17 = 36 and shows
        // about three rows of the lip, which ends at 39; pressed, it ends at 38.5 and hides nearly
        // all of it. The arrow is placed from fy and sinks along.
        double fy = pressed ? 21.5 : 19;
        var face = new Mask(s, s).Ellipse(20, fy, 18.5, 17);
        // Trims the raised face, whose top at 2 would otherwise stick out above the lip's top at
        // 4.
        face.Intersect(lip);
        Painter.Fill(c, face, new Ramp(Pal.Gold, Pal.Orange, Pal.Copper, Pal.Ink), 2, 2);
        var arrow = new Mask(s, s).Poly((20, fy - 11), (30, fy), (24, fy), (24, fy + 9), (16, fy + 9), (16, fy), (10, fy));
        Painter.Outline(c, arrow, Pal.Rust);
        Painter.Flat(c, arrow, Pal.White);
        return c;
    }

    public static Canvas Toggle(bool on)
    {
        var c = new Canvas(28, 14);
        var track = RoundRect(28, 14, 1, 1, 26, 12, 6);
        Painter.Outline(c, track, Pal.Ink);
        Painter.Fill(c, track, on ? new Ramp(Pal.Lime, Pal.Green, Pal.Forest, Pal.Ink) : new Ramp(Pal.Grey, Pal.Steel, Pal.Slate, Pal.Ink), 1, 0);
        // Centres 20 and 8 mirror each other about the middle, 14. The knob leaves the other side
        // free for the mark drawn below: a bar when on, a ring when off.
        var knob = new Mask(28, 14).Ellipse(on ? 20 : 8, 7, 5.5, 5.5);
        Painter.Outline(c, knob, Pal.Ink);
        Painter.Fill(c, knob, new Ramp(Pal.White, Pal.White, Pal.Silver, Pal.Ink), 1, 1);
        if (on)
        {
            c.FillRect(6, 5, 1, 4, Pal.White);
        }
        else
        {
            var o = new Mask(28, 14).Ellipse(20.5, 7, 2.5, 2.5).Subtract(new Mask(28, 14).Ellipse(20.5, 7, 1.5, 1.5));
            Painter.Flat(c, o, Pal.Silver);
        }
        return c;
    }

    public static Canvas Spinner(int frame)
    {
        var c = new Canvas(16, 16);
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4 - Math.PI / 2;
            // Tells how many steps ago the bright dot was at position i: 0 is white, 1 and 2 fade,
            // the rest are dim. Adding 8 keeps the remainder from going negative: for frame 0 and
            // dot 7 it gives 1, so the trail wraps around. Frame 8 would equal frame 0.
            int age = (frame - i + 8) % 8;
            uint col = age == 0 ? Pal.White : age == 1 ? Pal.Silver : age == 2 ? Pal.Grey : Pal.WithAlpha(Pal.Steel, 160);
            double r = age == 0 ? 2.0 : age == 1 ? 1.7 : 1.3;
            var m = new Mask(16, 16).Ellipse(8 + DetMath.Cos(a) * 5.5, 8 + DetMath.Sin(a) * 5.5, r, r);
            Painter.Flat(c, m, col);
        }
        return c;
    }
}
