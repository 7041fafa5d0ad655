/*
 * Draws the hero's sprites and collects them in one atlas builder. BuildFrames runs once, when the
 * class initialises, and yields named poses as variations of HeroPose.Rest; Build draws each pose
 * through HeroArt into a tint and a line sprite, then adds the smoke frames, the glow and shields
 * for respawning, and the skins. Numbered names start at 1, and Death_4 to Death_6 continue the
 * three posed Death frames with smoke.
 */
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>The hero's frames (tint + line layers), the spawn-protection look and the 70 skins.</summary>
public static class ChrAtlas
{
    public static readonly (string Name, HeroPose Pose)[] Frames = BuildFrames();

    private static (string, HeroPose)[] BuildFrames()
    {
        var r = HeroPose.Rest;
        var list = new List<(string, HeroPose)>
        {
            ("Idle_1", r),
            ("Idle_2", r with { Cy = 22.5, Rx = 8.4, Ry = 7.5, ArmLy = 24.5, ArmRy = 24.5, ArmLx = 3.5, ArmRx = 20.5 }),
            ("Idle_3", r with { Face = HeroFace.Blink }),
        };
        // Six steps of 60° make one full cycle. At i = 0 the cosine is 1, so FootLx is 18.5 and
        // FootRx 6.5; at i = 3 they have swapped. The full turn itself is left out, so Move_6
        // leads back into Move_1.
        for (int i = 0; i < 6; i++)
        {
            double t = i / 6.0 * 2 * Math.PI;
            double s = DetMath.Sin(t), co = DetMath.Cos(t);
            // The sine's absolute value peaks twice per turn, so the bob is 0 at i = 0 and 3 and
            // about 0.87 at the other four.
            double bob = Math.Abs(DetMath.Sin(t)) * 1.0;
            // Contact frames (feet apart) squash a little, passing frames stretch.
            double squash = Math.Abs(co) > 0.9 ? 0.4 : -0.2;
            // At i = 0 squash is 0.4, giving Cy 22.2, Rx 8.4 and Ry 7.6; at i = 1 it is -0.2,
            // giving about 21.03, 7.8 and 8.2. Math.Max lifts one foot at a time: the left while
            // the sine is positive (i = 1, 2), the right while it is negative (i = 4, 5).
            list.Add(($"Move_{i + 1}", r with
            {
                Cx = 12.5,
                Cy = 22 - bob + squash * 0.5,
                Rx = 8 + squash,
                Ry = 8 - squash,
                FootLx = 12.5 + 6 * co,
                FootLy = 30.5 - Math.Max(0, s) * 2.5,
                FootRx = 12.5 - 6 * co,
                FootRy = 30.5 - Math.Max(0, -s) * 2.5,
                ArmLx = 4.2 - 1.4 * co,
                ArmLy = 24 - bob - co * 1.2,
                ArmRx = 20.8 + 1.4 * co,
                ArmRy = 24 - bob + co * 1.2,
            }));
        }
        list.Add(("JumpReady_1", r with { Cy = 23.5, Rx = 9, Ry = 6.5, ArmLx = 2.8, ArmLy = 25, ArmRx = 21.2, ArmRy = 25, FootLx = 7, FootRx = 17 }));
        list.Add(("JumpReady_2", r with { Cy = 24.2, Rx = 10, Ry = 5.8, ArmLx = 1.8, ArmLy = 26, ArmRx = 22.2, ArmRy = 26, FootLx = 6.5, FootRx = 17.5, Face = HeroFace.Squint }));
        list.Add(("JumpReady_3", r with { Cy = 19.5, Rx = 6.5, Ry = 10, ArmLx = 4.8, ArmLy = 15, ArmRx = 19.2, ArmRy = 15, FootLx = 10, FootLy = 30.5, FootRx = 14, FootRy = 30.8, Face = HeroFace.Happy }));
        list.Add(("JumpReady_4", r with { Cy = 20, Rx = 7.6, Ry = 8.6, ArmLx = 3.6, ArmLy = 16.5, ArmRx = 20.4, ArmRy = 16.5, FootLx = 9, FootLy = 28.5, FootRx = 15, FootRy = 28.5, Face = HeroFace.Happy }));
        list.Add(("Land_1", r with { Cy = 24.5, Rx = 10.5, Ry = 5.5, ArmLx = 1.5, ArmLy = 26.5, ArmRx = 22.5, ArmRy = 26.5, FootLx = 6, FootRx = 18, Face = HeroFace.Blink }));
        list.Add(("Land_2", r with { Cy = 22.8, Rx = 8.8, Ry = 7.2, ArmLx = 3, ArmLy = 25, ArmRx = 21, ArmRy = 25 }));
        // Over the three Death poses Ry falls from 9 to 4.5 to 3 while Cy rises from 21 to 26.5 to
        // 28, so their sum stays at 30 or 31.
        list.Add(("Death_1", r with { Cy = 21, Rx = 7.5, Ry = 9, ArmLx = 3.6, ArmLy = 16, ArmRx = 20.4, ArmRy = 16, Face = HeroFace.Wide }));
        list.Add(("Death_2", r with { Cy = 26.5, Rx = 10.5, Ry = 4.5, ArmLx = 1.2, ArmLy = 28, ArmRx = 22.8, ArmRy = 28, FootLx = 5, FootRx = 19, FootLy = 30.8, FootRy = 30.8, Face = HeroFace.Dizzy }));
        list.Add(("Death_3", r with { Cy = 28, Rx = 11.5, Ry = 3, ArmLx = 0.8, ArmLy = 29, ArmRx = 23.2, ArmRy = 29, FootLx = 4.5, FootRx = 19.5, FootLy = 31, FootRy = 31, Face = HeroFace.Dizzy }));
        return [.. list];
    }

    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("Chr", 512);
        foreach (var (name, pose) in Frames)
        {
            var (tint, line) = HeroArt.Draw(pose);
            if (name == "Death_3")
            {
                Stars(line, 5);
            }
            a.Add(SpriteDef.Feet(name + "_Tint", tint));
            a.Add(SpriteDef.Feet(name + "_Line", line));
        }
        for (int i = 1; i <= 3; i++)
        {
            // Poof frames: the body is gone, only smoke (line layer; the tint layer is empty).
            a.Add(SpriteDef.Feet($"Death_{3 + i}_Tint", new Canvas(HeroPose.W, HeroPose.H)));
            a.Add(SpriteDef.Feet($"Death_{3 + i}_Line", Poof(i)));
        }
        a.Add(SpriteDef.Feet("Respawn_Glow", Glow()));
        a.Add(new SpriteDef("Respawn_Shield_1", Shield(0), 0.5, 0.0));
        a.Add(new SpriteDef("Respawn_Shield_2", Shield(1), 0.5, 0.0));
        var skins = SkinArt.All();
        for (int i = 0; i < skins.Count; i++)
        {
            // The number comes from the position in SkinArt.All, so inserting or reordering skins
            // there changes which name a skin gets.
            a.Add(SpriteDef.Feet($"Skin_{i + 1}", skins[i]));
        }
        return a;
    }

    /// <summary>Little stars circling a squashed hero's head.</summary>
    private static void Stars(Canvas c, int y)
    {
        // With y = 5 the centres fall on rows 19, 17 and 19; each star is a yellow pixel with four
        // gold neighbours.
        foreach (var (x, yy) in new[] { (5, y + 14), (12, y + 12), (19, y + 14) })
        {
            c.Set(x, yy, Pal.Yellow);
            c.Set(x - 1, yy, Pal.Gold);
            c.Set(x + 1, yy, Pal.Gold);
            c.Set(x, yy - 1, Pal.Gold);
            c.Set(x, yy + 1, Pal.Gold);
        }
    }

    public static Canvas Poof(int step)
    {
        var c = new Canvas(HeroPose.W, HeroPose.H);
        var m = new Mask(HeroPose.W, HeroPose.H);
        // A fixed seed per step gives the same puffs on each run; adding or reordering NextDouble
        // calls changes the shapes.
        var rng = new Random(40 + step);
        int n = step switch { 1 => 5, 2 => 6, _ => 4 };
        double spread = step * 3.0, rad = step switch { 1 => 4.0, 2 => 3.6, _ => 2.2 };
        for (int k = 0; k < n; k++)
        {
            double ang = k / (double)n * Math.PI * 2 + step;
            // Each step spreads the puffs wider (3, 6, 9) and lifts their common centre by 1.5.
            // For step 1 and k = 0 the angle is 1 radian, so x is about 13.62 and y about 24.27.
            double x = 12 + DetMath.Cos(ang) * spread, y = 24 - step * 1.5 + DetMath.Sin(ang) * spread * 0.7;
            m.Ellipse(x, y, rad + rng.NextDouble(), rad + rng.NextDouble() * 0.5);
        }
        if (step == 1)
        {
            // An extra ellipse fills the middle of the first cloud.
            m.Ellipse(12, 25, 6, 5);
        }
        Painter.Part(c, m, step == 3 ? new Ramp(Pal.Silver, Pal.Silver, Pal.Grey, Pal.Grey) : Pal.WhiteR, 1, 1);
        return c;
    }

    private static Canvas Glow()
    {
        var (tint, line) = HeroArt.Draw(HeroPose.Rest);
        var c = new Canvas(HeroPose.W, HeroPose.H);
        var m = new Mask(HeroPose.W, HeroPose.H);
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                // A pixel belongs to the silhouette when its low byte is non-zero in either layer.
                if ((tint.Get(x, y) & 0xFF) > 0 || (line.Get(x, y) & 0xFF) > 0)
                {
                    m[x, y] = true;
                }
            }
        }
        var ring = m.OutlineRing();
        Painter.Flat(c, m, Pal.WithAlpha(Pal.White, 150));
        Painter.Flat(c, ring, Pal.WithAlpha(Pal.Yellow, 230));
        return c;
    }

    private static Canvas Shield(int phase)
    {
        var c = new Canvas(32, 32);
        var outer = new Mask(32, 32).Ellipse(16, 17.5, 14.5, 14.5);
        var inner = new Mask(32, 32).Ellipse(16, 17.5, 13.5, 13.5);
        // Radii 14.5 and 13.5 leave a band one pixel wide.
        var ring = outer.Copy().Subtract(inner);
        Painter.Flat(c, inner, Pal.WithAlpha(Pal.Cyan, 40));
        Painter.Flat(c, ring, Pal.WithAlpha(Pal.Cyan, 200));
        // Shine arc at the top-left, moving between the two frames.
        double a0 = phase == 0 ? 3.6 : 4.0;
        // Steps of 0.05 radians at radius 11.5 move about 0.58 pixels, so the arc has no gaps.
        // Phase 0 starts at angle 3.6, which lands on pixel (5, 12); phase 1 starts at 4.0, on (8,
        // 8).
        for (double a = a0; a < a0 + 0.9; a += 0.05)
        {
            c.Set((int)(16 + DetMath.Cos(a) * 11.5), (int)(17.5 + DetMath.Sin(a) * 11.5), Pal.WithAlpha(Pal.White, 220));
        }
        // The sparkle jumps between opposite corners: upper right in phase 0, lower left in phase
        // 1.
        int sx = phase == 0 ? 25 : 6, sy = phase == 0 ? 9 : 27;
        c.Set(sx, sy, Pal.White);
        c.Set(sx - 1, sy, Pal.WithAlpha(Pal.White, 160));
        c.Set(sx + 1, sy, Pal.WithAlpha(Pal.White, 160));
        c.Set(sx, sy - 1, Pal.WithAlpha(Pal.White, 160));
        c.Set(sx, sy + 1, Pal.WithAlpha(Pal.White, 160));
        return c;
    }
}
