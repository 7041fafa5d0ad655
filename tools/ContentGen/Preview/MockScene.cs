/*
 * Paints one sample moment of a match from the generated atlases, with fixed positions instead of
 * game logic. Build works from back to front: sky, scenery, ground and pillars, then crates,
 * creatures and heroes, and the HUD last. Scenery strips, pillars, creatures and heroes take their
 * height from groundY, so changing it shifts them together. NineSlice works in unscaled sheet
 * pixels and also serves MockLobby, and WornSkinsSheet reuses SlotColours.
 */
using Cratefall.ContentGen.Art;
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Preview;

/// <summary>A mock match at 1280×720 (world at 3 px per sheet pixel) to judge the whole look at once.</summary>
public static class MockScene
{
    public const int S = 3;
    public static readonly uint[] SlotColours = [Pal.Red, Pal.Blue, Pal.Lime, Pal.Gold, Pal.Orchid, Pal.Cyan];

    public static Canvas Build()
    {
        const int w = 1280, h = 720;
        var c = new Canvas(w, h);
        var map = SpriteBook.Of("Map");
        var ob = SpriteBook.Of("Ob");
        var ef = SpriteBook.Of("Ef");
        var ui = SpriteBook.Of("UI");
        var skins = Enumerable.Range(1, SkinArt.Table.Length).Select(i => SpriteBook.Of("Chr")[$"Skin_{i}"]).ToList();
        // This is 720 - 120 + 10 = 610, so two ground rows of 60 pixels reach 730 and pass the
        // bottom edge.
        int groundY = h - 2 * 20 * S + 10; // top of the ground in screen pixels

        var sky = map["Sky"];
        for (int y = 0; y < h; y++)
        {
            // The sky is spread over the 620 rows down to just below the ground line, and the
            // minimum holds its last row further down.
            int sy = Math.Min(sky.Height - 1, y * sky.Height / (groundY + 10));
            for (int x = 0; x < w; x++)
            {
                c.Set(x, y, sky.Get(x % sky.Width, sy));
            }
        }
        c.Draw(map["Sun"], 1010, 60, S);
        c.Draw(map["Cloud_3"], 140, 70, S);
        c.Draw(map["Cloud_1"], 640, 130, S);
        c.Draw(map["Cloud_2"], 930, 210, S);
        // Negative starts let the strips run in from beyond the left edge, and the differing
        // values keep their ends from lining up.
        TileX(c, map["Hills_Far"], -200, groundY - map["Hills_Far"].Height * S + 30);
        TileX(c, map["Hills_Near"], -90, groundY - map["Hills_Near"].Height * S + 24);
        TileX(c, map["Trees"], -40, groundY - map["Trees"].Height * S + 12);
        TileX(c, map["Bushes"], -10, groundY - map["Bushes"].Height * S + 6);
        for (int x = -30; x < w; x += 20 * S)
        {
            c.Draw(map["Ground_Top"], x, groundY, S);
            c.Draw(map["Ground_Fill"], x, groundY + 20 * S, S);
        }
        // Arena ends.
        foreach (int px in new[] { 0, w - 20 * S })
        {
            // Pillars stack upwards from 550 in steps of 60 to 10 and -50; the last is cut by the
            // top edge, so no gap is left there.
            for (int y = groundY - 20 * S; y > -20 * S; y -= 20 * S)
            {
                c.Draw(map["Pillar"], px, y, S);
            }
        }

        // Crates: one falling, one resting, one breaking.
        c.Draw(ob["Block"], 410, 140, S);
        c.Draw(ob["Block"], 760, groundY - 20 * S, S);
        c.Draw(ob["Break_3"], 900, groundY - 30 * S, S);
        c.Draw(ob["Block"], 1040, 260, S);

        Feet(c, ob["Zombie_Walk_2"], 560, groundY);
        Feet(c, ob["Pig_Walk_1"].FlipX(), 1010, groundY);

        // Heroes with slot tints and skins, in a few poses.
        var poses = new[] { ("Idle_1", 210, 0, 0), ("Move_2", 330, 1, 3), ("JumpReady_4", 470, 2, 6), ("Idle_2", 680, 3, 11), ("Move_5", 850, 4, 49), ("JumpReady_3", 1080, 5, 28) };
        var frames = ChrAtlas.Frames.ToDictionary(f => f.Name, f => f.Pose);
        foreach (var (name, x, slot, skin) in poses)
        {
            var (tint, line) = HeroArt.Draw(frames[name]);
            // Jump poses are raised 150 screen pixels to show them in the air.
            int lift = name.StartsWith("Jump", StringComparison.Ordinal) ? 150 : 0;
            int top = groundY - tint.Height * S - lift;
            c.DrawTinted(tint, x, top, S, SlotColours[slot]);
            c.Draw(line, x, top, S);
            // Rounding before the multiplication keeps the skin on the hero's pixel grid: a head
            // 0.6 lower gives -1 * 3 = -3, so the skin moves down by 3.
            int dy = (int)Math.Round(HeroPose.Rest.HeadTop - frames[name].HeadTop, MidpointRounding.AwayFromZero) * S;
            int dx = (int)Math.Round(frames[name].Cx - HeroPose.Rest.Cx, MidpointRounding.AwayFromZero) * S;
            c.Draw(skins[skin], x + dx, top - dy, S);
            if (slot == 0)
            {
                // Spawn protection look on the first hero.
                c.Draw(SpriteBook.Of("Chr")["Respawn_Shield_1"], x - 4 * S, top, S);
            }
        }
        c.Draw(ef["Damage_1_3"], 600 - 20, 380, S);
        c.Draw(ef["Dust_2"], 680 - 10, groundY - 12 * S, S);

        // HUD: ranking rows, the pad and the jump button (UI kit at 3×).
        for (int i = 0; i < 3; i++)
        {
            var row = NineSlice(ui["Rank_Row"], 60, 12, 4);
            c.DrawTinted(row, 90, 20 + i * 42, S, SlotColours[i]);
            PixelFont.DrawSmall(c, $"{i + 1}", 104, 32 + i * 42, Pal.Ink, 3);
            PixelFont.DrawSmall(c, $"{42 - i * 9}S", 210, 32 + i * 42, Pal.Ink, 3);
        }
        c.Draw(ui["Pad_Base"], 90, h - 48 * S - 40, S);
        c.Draw(ui["Pad_Knob"], 90 + 12 * S, h - 48 * S - 40 + 12 * S, S);
        c.Draw(ui["Jump_Normal"], w - 40 * S - 90, h - 40 * S - 50, S);
        c.Draw(ui["Button_Yellow_Normal"], w - 24 * S - 90, 20, S);
        c.Draw(ui["Icon_Option"], w - 24 * S - 90 + 4 * S, 20 + 1 * S, S);
        return c;
    }

    /// <summary>
    /// Here cx is the centre, unlike the left edge that Draw takes, and the image's bottom edge
    /// rests on groundY.
    /// </summary>
    private static void Feet(Canvas c, Canvas img, int cx, int groundY) => c.Draw(img, cx - img.Width * S / 2, groundY - img.Height * S, S);

    private static void TileX(Canvas c, Canvas img, int x0, int y)
    {
        // The step is the scaled image width, so img must not have zero width or the loop would
        // not advance.
        for (int x = x0; x < c.Width; x += img.Width * S)
        {
            c.Draw(img, x, y, S);
        }
    }

    /// <summary>Stretches a 9-slice sprite to a size (in sheet pixels) the way the UI will.</summary>
    public static Canvas NineSlice(Canvas src, int w, int h, int b)
    {
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
        {
            // Edge rows are copied one to one and the middle is stretched. With b = 4, a source
            // height of 12 and h = 20, row 2 reads 2, row 18 reads 12 - 2 = 10 and row 10 reads 4
            // + 6 * 4 / 12 = 6.
            int sy = y < b ? y : y >= h - b ? src.Height - (h - y) : b + (y - b) * (src.Height - 2 * b) / Math.Max(1, h - 2 * b);
            for (int x = 0; x < w; x++)
            {
                // Columns follow the same rule independently, which keeps the corners unscaled
                // while each side stretches in one direction.
                int sx = x < b ? x : x >= w - b ? src.Width - (w - x) : b + (x - b) * (src.Width - 2 * b) / Math.Max(1, w - 2 * b);
                c.Set(x, y, src.Get(sx, sy));
            }
        }
        return c;
    }
}
