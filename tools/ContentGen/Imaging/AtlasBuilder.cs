/*
 * Lays sprites out on a sheet of fixed width and returns the encoded PNG, the matching JSON, the
 * canvas and the placements. Add collects sprites and refuses a repeated name; Build then fills a
 * shelf from left to right and opens a new one below when the next sprite does not fit. Placement
 * comes first because the sheet's height is known only after the last shelf, and both the drawing
 * and the JSON read that list.
 */
using System.Globalization;
using System.Text;

namespace Cratefall.ContentGen.Imaging;

/// <summary>Packs sprites on shelves in the order given and writes the sheet and its atlas JSON.</summary>
public sealed class AtlasBuilder
{
    private const int Pad = 2;

    public AtlasBuilder(string name, int sheetWidth)
    {
        Name = name;
        SheetWidth = sheetWidth;
    }

    public string Name { get; }
    public int SheetWidth { get; }
    public List<SpriteDef> Sprites { get; } = [];

    public void Add(SpriteDef s)
    {
        if (Sprites.Exists(o => o.Name == s.Name))
        {
            throw new InvalidOperationException($"Duplicate sprite {s.Name} in atlas {Name}");
        }
        Sprites.Add(s);
    }

    public (byte[] Png, byte[] Json, Canvas Sheet, List<(SpriteDef Sprite, int X, int Y)> Placed) Build()
    {
        var placed = new List<(SpriteDef, int, int)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var s in Sprites)
        {
            // Padding goes on all four sides: a 16x16 sprite takes a 20x20 cell, which leaves 4
            // pixels between neighbouring images.
            int w = s.Image.Width + Pad * 2, h = s.Image.Height + Pad * 2;
            if (x + w > SheetWidth)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            placed.Add((s, x + Pad, y + Pad));
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = y + shelf;
        // Rounds up to a multiple of 4: 41 becomes 44, and 44 stays 44.
        height = (height + 3) / 4 * 4;
        var sheet = new Canvas(SheetWidth, height);
        foreach (var (s, px, py) in placed)
        {
            sheet.Draw(s.Image, px, py);
            if (s.Tile)
            {
                Extrude(sheet, s.Image, px, py);
            }
        }

        var sb = new StringBuilder();
        sb.Append("{\n  \"kind\": \"atlas\",\n  \"texture\": \"").Append(Name).Append(".sheet.png\",\n  \"pixelsPerUnit\": 20,\n  \"sprites\": [\n");
        for (int i = 0; i < placed.Count; i++)
        {
            var (s, px, py) = placed[i];
            sb.Append("    { \"name\": \"").Append(s.Name).Append("\", \"rect\": [")
              .Append(Num(px)).Append(", ").Append(Num(py)).Append(", ")
              .Append(Num(s.Image.Width)).Append(", ").Append(Num(s.Image.Height)).Append("], \"pivot\": [")
              .Append(Num(s.PivotX)).Append(", ").Append(Num(s.PivotY)).Append(']');
            if (s.Border is { } b)
            {
                sb.Append(", \"border\": [").Append(Num(b[0])).Append(", ").Append(Num(b[1])).Append(", ")
                  .Append(Num(b[2])).Append(", ").Append(Num(b[3])).Append(']');
            }
            sb.Append(" }").Append(i < placed.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return (PngEncoder.Encode(sheet), Encoding.UTF8.GetBytes(sb.ToString()), sheet, placed);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any machine, as JSON requires.
    /// </summary>
    public static string Num(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Repeats a tile's edge pixels one pixel outward into the padding, so that sampling just past
    /// the rect finds the tile's own colour and not a transparent gap.
    /// </summary>
    private static void Extrude(Canvas sheet, Canvas img, int px, int py)
    {
        int w = img.Width, h = img.Height;
        for (int i = 0; i < w; i++)
        {
            sheet.Set(px + i, py - 1, img.Get(i, 0));
            sheet.Set(px + i, py + h, img.Get(i, h - 1));
        }
        // Running from -1 to h covers the corners too; the clamp makes each copy the nearest
        // corner pixel.
        for (int j = -1; j <= h; j++)
        {
            int sj = Math.Clamp(j, 0, h - 1);
            sheet.Set(px - 1, py + j, img.Get(0, sj));
            sheet.Set(px + w, py + j, img.Get(w - 1, sj));
        }
    }
}
