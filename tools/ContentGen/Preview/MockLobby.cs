/*
 * Paints two static pictures of the menus, the lobby and the skin popup, from the generated
 * sprites. Both start from Backdrop and paint from back to front, so the order of the draw calls
 * decides what covers what. Positions are screen pixels, while sizes given to NineSlice are sheet
 * pixels that grow by S when drawn. Button mixes the two: its x and y are on the screen, its w and
 * h on the sheet.
 */
using Cratefall.ContentGen.Art;
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Preview;

/// <summary>Mock lobby and skin popup at 1280×720 (UI kit at 3×) to judge the UI pieces together.</summary>
public static class MockLobby
{
    private const int S = 3;

    public static Canvas Lobby()
    {
        var ui = SpriteBook.Of("UI");
        var c = Backdrop();
        var title = ui["Title"];
        c.Draw(title, (1280 - title.Width * S) / 2, 24, S);
        // The player's hero, big, with the equipped skin.
        var (tint, line) = HeroArt.Draw(HeroPose.Rest);
        var skin = SpriteBook.Of("Chr")["Skin_8"];
        const int hs = 9;
        // The bottom of the hero canvas lands on 630, the ground line used in Backdrop; change
        // both together.
        int hx = 250, hy = 630 - HeroPose.H * hs;
        c.DrawTinted(tint, hx, hy, hs, Pal.Red);
        c.Draw(line, hx, hy, hs);
        c.Draw(skin, hx, hy, hs);
        // Main buttons.
        Button(c, ui, "Button", "PLAY", "Icon_Play", 700, 250, 80, 22);
        Button(c, ui, "Button_Blue", "FRIENDS", "Icon_Friend", 700, 340, 80, 22);
        // Round-ish icon buttons: skins (with the new-skin badge) and options.
        IconButton(c, ui, "Button_Yellow_Normal", "Icon_Skin", 700, 430);
        c.Draw(ui["Badge_New"], 700 + 16 * S, 430 - 5 * S, S);
        IconButton(c, ui, "Button_Yellow_Pressed", "Icon_Option", 820, 430);
        IconButton(c, ui, "Button_Red_Normal", "Icon_Exit", 940, 430);
        c.Draw(ui["Logo"], 1280 - ui["Logo"].Width * 2 - 16, 720 - ui["Logo"].Height * 2 - 10, 2);
        return c;
    }

    public static Canvas Skins()
    {
        var ui = SpriteBook.Of("UI");
        var skins = Enumerable.Range(1, SkinArt.Table.Length).Select(i => SpriteBook.Of("Chr")[$"Skin_{i}"]).ToList();
        var c = Backdrop();
        // A translucent layer over the full picture dims the backdrop but not the panel, which is
        // drawn later.
        c.BlendRect(0, 0, 1280, 720, Pal.WithAlpha(Pal.Ink, 140));
        int pw = 380, ph = 220, px = (1280 - pw * S) / 2, py = 20;
        c.Draw(MockScene.NineSlice(ui["Panel"], pw, ph, 9), px, py, S);
        PixelFont.DrawSmall(c, "SKINS", px + 30 * S, py + 14 * S, Pal.Brown, 5);
        c.Draw(ui["Button_Red_Normal"], px + pw * S - 34 * S, py + 6 * S, S);
        c.Draw(ui["Icon_Close"], px + pw * S - 34 * S + 4 * S, py + 7 * S, S);
        // The grid: owned, locked and one equipped cell.
        for (int i = 0; i < 20; i++)
        {
            int col = i % 10, row = i / 10;
            // Cells of 32 by 38 sit at a pitch of 34 by 40, which leaves two sheet pixels between
            // them. Cell 13 is column 3, row 1, at x = 70 + 54 + 306 = 430 and y = 20 + 108 + 120
            // = 248.
            int cx = px + 18 * S + col * 34 * S, cy = py + 36 * S + row * 40 * S;
            // Sample states: 3 is equipped, while 2, 5, 8, 11 and 14 to 19 are locked, so no cell
            // shows both marks.
            bool equipped = i == 3, locked = i % 3 == 2 || i > 14;
            var cell = MockScene.NineSlice(ui[equipped ? "Cell_Equipped" : "Cell"], 32, 38, 6);
            c.Draw(cell, cx, cy, S);
            var icon = skins[i];
            c.Draw(icon, cx + 4 * S, cy + 1 * S, S);
            if (locked)
            {
                // The shade is inset by two sheet pixels to spare the cell's edge, and the lock
                // comes after it so that it is not dimmed.
                c.BlendRect(cx + 2 * S, cy + 2 * S, 28 * S, 34 * S, Pal.WithAlpha(Pal.Ink, 90));
                c.Draw(ui["Mark_Lock"], cx + 10 * S, cy + 12 * S, S);
            }
            if (equipped)
            {
                c.Draw(ui["Mark_Equip"], cx + 18 * S, cy + 22 * S, S);
            }
        }
        // Experience gauge: background, fill two thirds, and the get-skin button.
        int gy = py + 124 * S;
        c.Draw(MockScene.NineSlice(ui["Gauge_Bg"], 240, 10, 4), px + 18 * S, gy, S);
        // An inset of two sheet pixels leaves a full width of 240 - 4 = 236, so 160 is about two
        // thirds.
        c.DrawTinted(MockScene.NineSlice(ui["Gauge_Fill"], 160, 6, 3), px + 20 * S, gy + 2 * S, S, Pal.Blue);
        c.Draw(MockScene.NineSlice(ui["Gauge_Bg"], 240, 10, 4), px + 18 * S, gy + 16 * S, S);
        c.Draw(MockScene.NineSlice(ui["Gauge_Fill_Full"], 236, 6, 3), px + 20 * S, gy + 18 * S, S);
        c.Draw(ui["Badge_Alert"], px + 256 * S, gy + 15 * S, S);
        Button(c, ui, "Button_Yellow", "GET", "Icon_Video", px + 272 * S, gy - 2 * S, 80, 26);
        // Sound options row with the toggles and a spinner.
        int ty = py + 168 * S;
        c.Draw(ui["Icon_Music"], px + 24 * S, ty, S);
        c.Draw(ui["Toggle_On"], px + 44 * S, ty + S, S);
        c.Draw(ui["Icon_Effect"], px + 96 * S, ty, S);
        c.Draw(ui["Toggle_Off"], px + 116 * S, ty + S, S);
        for (int i = 0; i < 8; i++)
        {
            c.Draw(ui[$"Spinner_{i + 1}"], px + 170 * S + i * 20 * S, ty, S);
        }
        c.Draw(MockScene.NineSlice(ui["Input_Field"], 90, 14, 4), px + 18 * S, ty + 20 * S, S);
        PixelFont.DrawSmall(c, "AB3K9", px + 24 * S, ty + 24 * S, Pal.Ink, 3);
        return c;
    }

    private static void Button(Canvas c, Dictionary<string, Canvas> ui, string kind, string text, string icon, int x, int y, int w, int h)
    {
        var b = MockScene.NineSlice(ui[kind + "_Normal"], w, h, 7);
        c.Draw(b, x, y, S);
        // Halving before multiplying by S keeps the icon on the sheet pixel grid. For h = 22 it
        // sits (22 - 19) / 2 * 3 = 3 pixels down.
        c.Draw(ui[icon], x + 5 * S, y + (h - 19) / 2 * S, S);
        // A dark copy two pixels down and right goes first, as the shadow of the white text.
        PixelFont.DrawSmall(c, text, x + 24 * S + 2, y + (h - 11) / 2 * S + 2, Pal.Ink, 3 * 1);
        PixelFont.DrawSmall(c, text, x + 24 * S, y + (h - 11) / 2 * S, Pal.White, 3);
    }

    private static void IconButton(Canvas c, Dictionary<string, Canvas> ui, string sprite, string icon, int x, int y)
    {
        var b = MockScene.NineSlice(ui[sprite], 30, 26, 7);
        c.Draw(b, x, y, S);
        // On a pressed sprite the icon sits two sheet pixels lower, so that it seems pushed in
        // with the button.
        bool pressed = sprite.EndsWith("Pressed", StringComparison.Ordinal);
        c.Draw(ui[icon], x + 7 * S, y + (pressed ? 5 : 3) * S, S);
    }

    private static Canvas Backdrop()
    {
        var map = SpriteBook.Of("Map");
        var c = new Canvas(1280, 720);
        var sky = map["Sky"];
        for (int y = 0; y < 720; y++)
        {
            for (int x = 0; x < 1280; x++)
            {
                // The sky repeats sideways and is stretched over 640 rows; below that the minimum
                // holds the last sky row, where the lookup would run past the image.
                c.Set(x, y, sky.Get(x % sky.Width, Math.Min(sky.Height - 1, y * sky.Height / 640)));
            }
        }
        c.Draw(map["Cloud_3"], 880, 190, S);
        c.Draw(map["Cloud_2"], 80, 220, S);
        int g = 630;
        // The strips come back to front: hills, trees, ground. A step of 960 puts the hills at -60
        // and 900.
        for (int x = -60; x < 1280; x += 320 * S)
        {
            c.Draw(map["Hills_Far"], x, g - 72 * S + 40, S);
        }
        for (int x = -20; x < 1280; x += 320 * S)
        {
            c.Draw(map["Trees"], x, g - 64 * S + 12, S);
        }
        for (int x = 0; x < 1280; x += 20 * S)
        {
            c.Draw(map["Ground_Top"], x, g, S);
        }
        return c;
    }
}
