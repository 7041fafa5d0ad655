/*
 * Lays out labelled pictures as a contact sheet, which the hero frame and worn skin sheets use.
 * Build first measures and places the cells, because the canvas height is only known after the
 * last row, and then paints board, picture and label at the stored positions.
 */
using Cratefall.ContentGen.Imaging;

namespace Cratefall.ContentGen.Preview;

/// <summary>Every sprite of an atlas, enlarged, on a checker board, with its name underneath.</summary>
public static class PreviewSheet
{
    public const uint CheckA = 0xA7A9B0FF;
    public const uint CheckB = 0xBDBFC6FF;

    public static Canvas Build(string title, IReadOnlyList<(string Label, Canvas Image)> items, int scale, int width = 1280)
    {
        const int gap = 8, labelH = 14;
        // A cell takes the wider of picture and label, so long names do not run into the next
        // cell.
        var cells = items.Select(i => (i.Label, i.Image, W: Math.Max(i.Image.Width * scale, PixelFont.SmallWidth(i.Label) * 2), H: i.Image.Height * scale)).ToList();
        // Flow layout, rows as tall as their tallest cell.
        var placed = new List<(int X, int Y, int I)>();
        int x = gap, y = 28, rowH = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            // With a width of 1280 and cells 200 wide, six fit: the sixth ends at 1248 and the
            // seventh wraps. The x > gap test keeps an overwide cell from leaving an empty row
            // before it.
            if (x + cells[i].W + gap > width && x > gap)
            {
                x = gap;
                y += rowH + labelH + gap;
                rowH = 0;
            }
            placed.Add((x, y, i));
            x += cells[i].W + gap;
            rowH = Math.Max(rowH, cells[i].H);
        }
        int height = y + rowH + labelH + gap;
        var c = new Canvas(width, height);
        c.FillRect(0, 0, width, height, 0x2A2D38FF);
        PixelFont.DrawSmall(c, title, gap, 8, Pal.White, 3);
        foreach (var (px, py, i) in placed)
        {
            var (label, img, w, h) = cells[i];
            int ox = px + (w - img.Width * scale) / 2;
            // The board covers only the picture, in squares of two sprite pixels, and is painted
            // first so that transparent parts show it.
            Checker(c, ox, py, img.Width * scale, h, scale * 2);
            c.Draw(img, ox, py, scale);
            PixelFont.DrawSmall(c, label, px, py + h + 3, Pal.Silver, 2);
        }
        return c;
    }

    /// <summary>
    /// The square size cell is a divisor and must be at least 1.
    /// </summary>
    public static void Checker(Canvas c, int x, int y, int w, int h, int cell)
    {
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                c.Set(x + i, y + j, ((i / cell) + (j / cell)) % 2 == 0 ? CheckA : CheckB);
            }
        }
    }
}
