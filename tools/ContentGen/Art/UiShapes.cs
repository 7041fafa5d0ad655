/*
 * Builds button and icon images by marking pixels in a Mask and having Painter colour them.
 * RoundRect makes the masks for Button, which paints back to front: outline, lip, face, then
 * single edge pixels. Icon leaves the mask to the caller's callback.
 */
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Art;

/// <summary>Rounded boxes and the other building blocks of the UI kit.</summary>
public static class UiShapes
{
    public static Mask RoundRect(int cw, int ch, int x, int y, int w, int h, int r)
    {
        var m = new Mask(cw, ch);
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                // dx and dy run from 1 beside the straight part to r at the edge. With r = 4 the
                // limit below is 18, so (3, 3) and (4, 1) are in, (4, 2) is out, and the corner
                // rows lose 3, 1, 1 and 0 pixels.
                int dx = i < x + r ? x + r - i : i >= x + w - r ? i - (x + w - r - 1) : 0;
                int dy = j < y + r ? y + r - j : j >= y + h - r ? j - (y + h - r - 1) : 0;
                if (dx * dx + dy * dy <= r * r + r / 2)
                {
                    m[i, j] = true;
                }
            }
        }
        return m;
    }

    /// <summary>A chunky button: face, a darker lip under it, ink outline. Pressed drops the face onto the lip.</summary>
    public static Canvas Button(int w, int h, Ramp r, bool pressed)
    {
        var c = new Canvas(w, h);
        const int lip = 3;
        var whole = RoundRect(w, h, 1, 1, w - 2, h - 2, 4);
        Painter.Outline(c, whole, Pal.Ink);
        Painter.Flat(c, whole, r.Line);
        // The face keeps its height and moves from row 1 to row 3, leaving one row of lip instead
        // of three.
        int top = pressed ? 1 + lip - 1 : 1;
        var face = RoundRect(w, h, 1, top, w - 2, h - 2 - lip + (pressed ? 0 : 0), 4);
        Painter.Flat(c, face, r.Base);
        // Light rim on top-left of the face, shade above the lip.
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Neighbours are read for face pixels only, which lie at least one pixel inside
                // the canvas.
                if (face[x, y] && (!face[x, y - 1] || !face[x - 1, y]) && !(!face[x + 1, y]))
                {
                    c.Set(x, y, r.Hi);
                }
                else if (face[x, y] && !face[x, y + 1])
                {
                    c.Set(x, y, r.Lo);
                }
            }
        }
        if (!pressed)
        {
            c.Set(3, 3, Pal.White);
            c.Set(4, 3, Pal.White);
            c.Set(3, 4, Pal.White);
        }
        return c;
    }

    public static Canvas Icon(Action<Canvas, Mask> draw, uint fill = Pal.White)
    {
        var c = new Canvas(16, 16);
        var m = new Mask(16, 16);
        // Must run first: Outline and Fill work from the mask it sets.
        draw(c, m);
        Painter.Outline(c, m, Pal.Ink);
        Painter.Fill(c, m, new Ramp(Pal.White, fill, fill == Pal.White ? Pal.Silver : fill, Pal.Ink), 1, 0);
        return c;
    }
}
