/*
 * Draws the zombie, the pig and a ground shadow pixel by pixel and gathers them, with crate frames
 * and smoke puffs, into the "Ob" atlas. Build drives everything: Zombie and Pig each give four
 * walk frames, frame 0 is then distorted for the first two death frames, and PoofArt supplies the
 * last two. The creatures are painted from back to front, so a later part covers an earlier one
 * and the order of the calls matters. The X-eye helpers rely on fixed pixel positions, so moving
 * an eye means changing them as well.
 */
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>The creatures (zombie, pig) and the falling crate with its break.</summary>
public static class ObAtlas
{
    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("Ob", 512);
        for (int i = 0; i < 4; i++)
        {
            a.Add(SpriteDef.Feet($"Zombie_Walk_{i + 1}", Zombie(i)));
        }
        var z = Zombie(0);
        // The squash comes first and the eyes are crossed afterwards, so the X keeps its full size
        // and row 9 is a position in the squashed picture.
        a.Add(SpriteDef.Feet("Zombie_Dead_1", XEyes(Transform.Squash(z, 1.15, 0.85), 15, 9)));
        // Here the order is reversed: the eyes are crossed at their upright place and flatten with
        // the body. XEyes draws into the canvas it is given, hence the clone.
        a.Add(SpriteDef.Feet("Zombie_Dead_2", Transform.Squash(XEyes(z.Clone(), 15, 5), 1.4, 0.45)));
        a.Add(SpriteDef.Feet("Zombie_Dead_3", PoofArt.Poof(26, 26, 13, 19, 1, 7, new Ramp(Pal.Lime, Pal.Silver, Pal.Grey, Pal.Steel))));
        a.Add(SpriteDef.Feet("Zombie_Dead_4", PoofArt.Poof(26, 26, 13, 19, 3, 7)));
        for (int i = 0; i < 4; i++)
        {
            a.Add(SpriteDef.Feet($"Pig_Walk_{i + 1}", Pig(i)));
        }
        var p = Pig(0);
        a.Add(SpriteDef.Feet("Pig_Dead_1", PigXEye(Transform.Squash(p, 1.12, 0.8))));
        // The X goes on before the flip, so it turns over with the head.
        a.Add(SpriteDef.Feet("Pig_Dead_2", Transform.FlipYToGround(PigXEye(p.Clone()))));
        a.Add(SpriteDef.Feet("Pig_Dead_3", PoofArt.Poof(26, 22, 13, 16, 1, 9, new Ramp(Pal.Peach, Pal.White, Pal.Silver, Pal.Grey))));
        a.Add(SpriteDef.Feet("Pig_Dead_4", PoofArt.Poof(26, 22, 13, 16, 3, 9)));
        a.Add(SpriteDef.Centre("Block", CrateArt.Crate()));
        a.Add(SpriteDef.Centre("Shadow", Shadow()));
        for (int i = 1; i <= 5; i++)
        {
            a.Add(SpriteDef.Centre($"Break_{i}", CrateArt.Break(i)));
        }
        return a;
    }

    /// <summary>Zombie, facing right: hunched, arms straight out, one droopy eye; about 1.25 units tall.</summary>
    public static Canvas Zombie(int frame)
    {
        const int w = 26, h = 26;
        var c = new Canvas(w, h);
        // Four frames make one full turn, so the cosine runs 1, 0, -1, 0 and step runs 3.4, 0,
        // -3.4, 0. The legs are widest apart in frames 0 and 2 and pass each other in 1 and 3,
        // where bob lowers the body one pixel.
        double t = frame / 4.0 * Math.PI * 2;
        int bob = frame % 2 == 1 ? 1 : 0;
        double step = DetMath.Cos(t) * 3.4;
        var skin = new Ramp(Pal.Yellow, Pal.Lime, Pal.Green, Pal.DeepTeal);
        // Back leg and back arm first, in darker colours.
        var legB = new Mask(w, h).Line(10.5, 18 + bob, 10.5 - step, 23.5, 3);
        var legF = new Mask(w, h).Line(12, 18 + bob, 12 + step, 23.5, 3);
        // Shoes leave out bob, so the feet stay on the ground while the body dips.
        var shoeB = new Mask(w, h).Ellipse(11.5 - step, 24.3, 2.6, 1.4);
        var shoeF = new Mask(w, h).Ellipse(13 + step, 24.3, 2.6, 1.4);
        Painter.Part(c, legB, Pal.NavyR, 1, 0);
        Painter.Part(c, shoeB, Pal.DarkWood, 0, 0);
        var armB = new Mask(w, h).Line(11, 11.5 + bob, 21, 10.5 + bob - (frame == 2 ? 1 : 0), 3);
        Painter.Part(c, armB, Pal.GreenR, 0, 0);
        Painter.Part(c, legF, Pal.BlueR, 1, 0);
        Painter.Part(c, shoeF, Pal.DarkWood, 0, 0);
        // Torso in a torn purple shirt.
        var torso = new Mask(w, h).Ellipse(11.5, 14.5 + bob, 5.8, 5);
        Painter.Part(c, torso, Pal.PurpleR, 2);
        // Columns 6 to 17 of the torso's last row alternate between Clear and Ink to make a ragged
        // hem; painting the torso later would cover it.
        for (int x = 6; x < 18; x += 2)
        {
            c.Set(x, 19 + bob, Pal.Clear);
            c.Set(x + 1, 19 + bob, Pal.Ink);
        }
        c.FillRect(6, 17 + bob, 12, 1, Pal.DarkBrown);
        c.Set(12, 17 + bob, Pal.Gold);
        // Head, pushed forward, with a tuft of hair.
        var head = new Mask(w, h).Ellipse(14.5, 6.5 + bob, 5.6, 4.8);
        Painter.Part(c, head, skin, 1);
        c.FillRect(10, 2 + bob, 7, 1, Pal.Green);
        c.Set(11, 1 + bob, Pal.DeepTeal);
        c.Set(14, 1 + bob, Pal.DeepTeal);
        c.Set(15, bob, Pal.DeepTeal);
        // Eyes: one big and bloodshot, one sunken; stitched mouth.
        c.FillRect(16, 4 + bob, 3, 3, Pal.Yellow);
        c.Set(18, 5 + bob, Pal.Ink);
        c.Set(18, 6 + bob, Pal.Crimson);
        c.FillRect(12, 5 + bob, 2, 2, Pal.Forest);
        c.FillRect(14, 9 + bob, 6, 1, Pal.Forest);
        for (int x = 15; x < 20; x += 2)
        {
            c.Set(x, 8 + bob, Pal.Forest);
        }
        // Front arm over everything.
        var armF = new Mask(w, h).Line(12, 12.5 + bob, 22, 12.5 + bob + (frame == 0 ? 1 : 0), 3).Ellipse(23, 13 + bob, 2, 1.8);
        Painter.Part(c, armF, skin, 1, 1);
        c.FillRect(12, 11 + bob, 4, 3, Pal.Plum);
        c.FillRect(12, 11 + bob, 4, 1, Pal.Orchid);
        return c;
    }

    /// <summary>Pig, facing right: low round body, its own head with a big snout, curly tail.</summary>
    public static Canvas Pig(int frame)
    {
        const int w = 26, h = 22;
        var c = new Canvas(w, h);
        int bob = frame % 2 == 1 ? 1 : 0;
        double t = frame / 4.0 * Math.PI * 2;
        // The sine runs 0, 1, 0, -1, so the legs rest in frames 0 and 2 and shift by 1.5 in frames
        // 1 and 3; ph sends the two legs of a pair opposite ways.
        double s = DetMath.Sin(t) * 1.5;
        var ramp = new Ramp(Pal.Peach, Pal.Pink, Pal.Orchid, Pal.Plum);
        var far = new Ramp(Pal.Pink, Pal.Orchid, Pal.Plum, Pal.Night);
        // Far legs first, in the shade.
        foreach (var (lx, ph) in new[] { (6.0, -1.0), (15.0, 1.0) })
        {
            int x = (int)Math.Round(lx + s * ph);
            Painter.Part(c, new Mask(w, h).Rect(x, 16, 3, 5), far, 0, 0);
        }
        var tail = new Mask(w, h).Line(3, 11, 1.2, 9.5, 1).Line(1.2, 9.5, 2, 7.5, 1).Line(2, 7.5, 3.5, 8.5, 1);
        Painter.Part(c, tail, ramp, 0, 0);
        double by = -bob * 0.5;
        Painter.Part(c, new Mask(w, h).Ellipse(11, 13 + by, 8.5, 5.8), ramp, 2);
        // Near legs with dark hooves.
        foreach (var (lx, ph) in new[] { (3.5, 1.0), (12.5, -1.0) })
        {
            // Math.Round takes halves to the even number, so at rest 3.5 gives column 4 and 12.5
            // gives column 12.
            int x = (int)Math.Round(lx + s * ph);
            Painter.Part(c, new Mask(w, h).Rect(x, 17, 3, 4), ramp, 0, 0);
            c.FillRect(x, 20, 3, 1, Pal.Plum);
        }
        // Head over the body so an outline separates them, then ear and snout.
        Painter.Part(c, new Mask(w, h).Ellipse(18.5, 11.5 + by, 4.8, 4.6), ramp, 1);
        var ear = new Mask(w, h).Poly((15.5, 8 + by), (17, 3 + by), (20, 7 + by));
        Painter.Part(c, ear, ramp, 0, 1);
        c.Set(17, 6 + (int)by, Pal.Orchid);
        var snout = new Mask(w, h).Ellipse(23, 12.5 + by, 2.3, 2.4);
        Painter.Part(c, snout, new Ramp(Pal.Peach, Pal.Pink, Pal.Orchid, Pal.Plum), 0, 1);
        // Floor gives row 12 at rest and row 11 when by is -0.5, so the face rises by a whole
        // pixel. Nostrils, eye and mouth all hang on hy and keep their spacing.
        int hy = (int)Math.Floor(12 + by);
        c.Set(22, hy, Pal.Plum);
        c.Set(24, hy, Pal.Plum);
        c.FillRect(19, hy - 3, 1, 2, Pal.Ink);
        c.Set(20, hy - 3, Pal.White);
        c.Set(19, hy + 2, Pal.Hot);
        c.Set(20, hy + 2, Pal.Hot);
        c.Set(7, 9 + (int)by, Pal.White);
        c.Set(8, 9 + (int)by, Pal.Peach);
        return c;
    }

    /// <summary>A soft ground shadow to put under creatures, heroes or a falling crate's landing spot.</summary>
    private static Canvas Shadow()
    {
        var c = new Canvas(20, 6);
        // The wide, faint ellipse goes first and the smaller, denser one over its middle, which
        // leaves a lighter rim.
        Painter.Flat(c, new Mask(20, 6).Ellipse(10, 3, 10, 3), Pal.WithAlpha(Pal.Ink, 60));
        Painter.Flat(c, new Mask(20, 6).Ellipse(10, 3, 7, 2), Pal.WithAlpha(Pal.Ink, 90));
        return c;
    }

    /// <summary>
    /// Draws two 3 by 3 crosses side by side, centred on x - 1 and x + 2, into the canvas passed in
    /// and returns that same canvas.
    /// </summary>
    private static Canvas XEyes(Canvas c, int x, int y)
    {
        for (int k = -1; k <= 1; k++)
        {
            c.Set(x + 2 + k, y + k, Pal.Ink);
            c.Set(x + 2 + k, y - k, Pal.Ink);
            c.Set(x - 1 + k, y + k, Pal.Ink);
            c.Set(x - 1 + k, y - k, Pal.Ink);
        }
        return c;
    }

    /// <summary>
    /// The pink patch wipes out the open eye of frame 0 before the five ink pixels form the X; it
    /// also draws into its argument.
    /// </summary>
    private static Canvas PigXEye(Canvas c)
    {
        c.FillRect(18, 8, 3, 3, Pal.Pink);
        c.Set(18, 8, Pal.Ink);
        c.Set(20, 8, Pal.Ink);
        c.Set(19, 9, Pal.Ink);
        c.Set(18, 10, Pal.Ink);
        c.Set(20, 10, Pal.Ink);
        return c;
    }
}
