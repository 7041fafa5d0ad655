using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>The game's title lettering and the small studio mark, in our own pixel font.</summary>
public static class TitleArt
{
    public static Canvas Title()
    {
        const string text = "CRATEFALL";
        const int scale = 3, w = 176, h = 52;
        var c = new Canvas(w, h);
        int tx = (w - PixelFont.BigWidth(text) * scale) / 2, ty = 20;
        var letters = PixelFont.BigMask(w, h, text, tx, ty, scale);
        // Thicken, then draw a drop shadow, an ink outline and wooden letters with plank grain.
        var fat = letters.Copy().Union(letters.Shifted(1, 0)).Union(letters.Shifted(0, 1));
        var shadow = fat.Shifted(2, 3);
        var outline = fat.Copy().Union(fat.OutlineRing());
        Painter.Flat(c, shadow.Copy().Union(shadow.OutlineRing()), Pal.DarkBrown);
        Painter.Flat(c, outline.OutlineRing(), Pal.Ink);
        Painter.Flat(c, outline, Pal.Ink);
        Painter.Fill(c, fat, new Ramp(Pal.Yellow, Pal.Gold, Pal.Orange, Pal.Brown), 1, 1);
        for (int y = ty; y < h; y++)
        {
            if ((y - ty) % 6 == 5)
            {
                for (int x = 0; x < w; x++)
                {
                    if (fat[x, y] && fat[x, y - 1] && fat[x, y + 1])
                    {
                        c.Set(x, y, Pal.Orange);
                    }
                }
            }
        }
        // Three crates tumbling out of the sky above the letters.
        var crate = CrateArt.Crate();
        foreach (var (x, y, size) in new[] { (140, 6, 12), (22, 8, 10), (78, 4, 14) })
        {
            // Speed streaks above each crate: they are falling.
            for (int k = 0; k < 3; k++)
            {
                int sx = x + 2 + k * (size - 4) / 2;
                for (int j = 0; j < 3 - (k % 2); j++)
                {
                    c.Set(sx, y - 2 - j, Pal.WithAlpha(Pal.White, 200 - j * 60));
                }
            }
            Painter.Outline(c, new Mask(w, h).Rect(x, y, size, size), Pal.Ink);
            c.Draw(Small(crate, size), x, y);
        }
        return c;
    }

    public static Canvas Logo()
    {
        const int w = 96, h = 32;
        var c = new Canvas(w, h);
        // A crate with a grin, then the studio name in two lines of letters drawn at twice the font's
        // size: whole pixel steps on the diagonals of N and X, and two clear columns between letters.
        var crate = Small(CrateArt.Crate(), 26);
        c.Draw(crate, 3, 3);
        c.FillRect(10, 11, 3, 4, Pal.Ink);
        c.FillRect(18, 11, 3, 4, Pal.Ink);
        c.Set(10, 19, Pal.Ink);
        c.FillRect(11, 20, 9, 1, Pal.Ink);
        c.Set(20, 19, Pal.Ink);
        int tx = 34 + (w - 34 - PixelFont.BigWidth("PLANK") * 2) / 2;
        var text = PixelFont.BigMask(w, h, "PLANK", tx, 1, 2).Union(PixelFont.BigMask(w, h, "PIXEL", tx, 17, 2));
        Painter.Flat(c, text.Shifted(1, 1), Pal.Slate);
        Painter.Flat(c, text, Pal.White);
        return c;
    }

    /// <summary>Nearest-neighbour resample of a square sprite to a smaller size.</summary>
    public static Canvas Small(Canvas src, int size)
    {
        var c = new Canvas(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                c.Set(x, y, src.Get(x * src.Width / size, y * src.Height / size));
            }
        }
        return c;
    }
}
