/*
 * Turns a font into one texture plus per-glyph arrays, then measures and draws text from them.
 * Each static factory builds an instance by calling Add once per glyph and Seal after the last.
 * Index maps a codepoint to the slot shared by the rectangle, offset and advance arrays, and
 * Advance gives the pen step for that slot, so Measure and Draw space glyphs by one rule. Dispose
 * frees the texture only when the instance owns it.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>One rasterised font atlas with a codepoint lookup, drawing and measuring lines the same way.</summary>
internal sealed unsafe class LoadedFont : IDisposable
{
    /// <summary>Empty pixels around each glyph, so filtering never picks up a neighbour.</summary>
    public const int Padding = 4;

    /// <summary>
    /// Codepoint to slot; the same slot indexes _recs, _offsetX, _offsetY and _advance, so all four
    /// must be filled together.
    /// </summary>
    private readonly Dictionary<int, int> _index;
    private readonly Rectangle[] _recs;
    private readonly int[] _offsetX, _offsetY, _advance;
    private readonly bool _owned;
    private Texture2D _texture;
    /// <summary>
    /// Slot drawn for a codepoint that _index lacks; set by Seal.
    /// </summary>
    private int _fallbackIndex;

    private LoadedFont(int baseSize, int glyphCount, Texture2D texture, bool owned, bool smooth)
    {
        BaseSize = baseSize;
        GlyphCount = glyphCount;
        _texture = texture;
        _owned = owned;
        _index = new Dictionary<int, int>(glyphCount);
        _recs = new Rectangle[glyphCount];
        _offsetX = new int[glyphCount];
        _offsetY = new int[glyphCount];
        _advance = new int[glyphCount];
        // Rasterise passes a default texture (id 0) because its atlas is uploaded later, so it
        // sets the filter itself after the upload.
        if (texture.Id != 0) { Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point); }
    }

    /// <summary>The library's built-in pixel font (not owned: the library frees it).</summary>
    public static LoadedFont FromLibrary(Raylib_cs.Font font)
    {
        var f = new LoadedFont(font.BaseSize, font.GlyphCount, font.Texture, owned: false, smooth: false) { PaddingUsed = font.GlyphPadding };
        for (int i = 0; i < font.GlyphCount; i++)
        {
            f.Add(i, font.Glyphs[i].Value, font.Recs[i], font.Glyphs[i].OffsetX, font.Glyphs[i].OffsetY, font.Glyphs[i].AdvanceX);
        }
        f.Seal();
        return f;
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of a TTF/OTF file at <paramref name="size"/> pixels into an
    /// atlas just big enough for them (shelves of glyphs on a power-of-two texture), or null when the
    /// file yields no glyphs. Codepoints the font lacks are left out, so they draw as '?'.
    /// </summary>
    public static LoadedFont? Rasterise(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            // The result is unmanaged memory with one entry per requested codepoint. The finally
            // below must free it with that same count, not with the smaller number of glyphs kept.
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return null;
        }
        try
        {
            // The library keeps an entry without picture or advance for a codepoint the font does not have.
            var present = new List<int>(codepoints.Length);
            for (int i = 0; i < codepoints.Length; i++)
            {
                // An entry with an advance but no picture is kept, since it still has to move the
                // pen.
                if (glyphs[i].Image.Data != null || glyphs[i].AdvanceX != 0) { present.Add(i); }
            }
            if (present.Count == 0)
            {
                return null;
            }
            // Tallest first, so each shelf wastes little height.
            present.Sort((a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
            // Summed in long so that many large glyphs cannot overflow. A hundred glyphs of 16×24
            // take 24×32 each with padding, 76,800 in all; 256² is 65,536, so the width becomes
            // 512.
            long area = 0;
            foreach (int i in present) { area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding); }
            int width = 64;
            while ((long)width * width < area) { width *= 2; }
            var spots = new (int X, int Y)[present.Count];
            int x = 0, y = 0, shelf = 0;
            for (int k = 0; k < present.Count; k++)
            {
                Raylib_cs.Image img = glyphs[present[k]].Image;
                int w = img.Width + 2 * Padding, h = img.Height + 2 * Padding;
                // The glyph does not fit in the rest of this row: start a new shelf below the
                // tallest glyph of the current one.
                if (x + w > width)
                {
                    x = 0;
                    y += shelf;
                    shelf = 0;
                }
                spots[k] = (x, y);
                x += w;
                shelf = Math.Max(shelf, h);
            }
            int height = 64;
            // Sized from the shelves actually used, not from the area, because the unused ends of
            // rows also take up height.
            while (height < y + shelf) { height *= 2; }

            // Gray-and-alpha like the library's own atlases: white, the glyph's coverage as alpha.
            var pixels = new byte[width * height * 2];
            // Even bytes are gray, odd bytes alpha. Transparent pixels are white too, so bilinear
            // filtering at a glyph's edge blends only alpha and brings in no dark fringe.
            for (int p = 0; p < pixels.Length; p += 2) { pixels[p] = 255; }
            var font = new LoadedFont(size, present.Count, default, owned: true, smooth: true) { PaddingUsed = Padding };
            for (int k = 0; k < present.Count; k++)
            {
                GlyphInfo g = glyphs[present[k]];
                (int gx, int gy) = (spots[k].X + Padding, spots[k].Y + Padding);
                // Glyph pictures are one byte of coverage per pixel; the blank space picture is skipped.
                byte* src = g.Image.Format == PixelFormat.UncompressedGrayscale ? (byte*)g.Image.Data : null;
                for (int row = 0; src != null && row < g.Image.Height; row++)
                {
                    for (int col = 0; col < g.Image.Width; col++)
                    {
                        // The + 1 selects the alpha byte. With a 256-wide atlas, the first pixel
                        // of a glyph at (4, 4) goes to (4 * 256 + 4) * 2 + 1 = 2057.
                        pixels[((gy + row) * width + gx + col) * 2 + 1] = src[row * g.Image.Width + col];
                    }
                }
                // The rectangle covers the glyph without its padding; Draw adds the border back
                // through PaddingUsed.
                font.Add(k, g.Value, new Rectangle(gx, gy, g.Image.Width, g.Image.Height), g.OffsetX, g.OffsetY, g.AdvanceX);
            }
            fixed (byte* data = pixels)
            {
                var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                font._texture = Raylib.LoadTextureFromImage(image);
            }
            if (font._texture.Id == 0)
            {
                return null;
            }
            Raylib.SetTextureFilter(font._texture, TextureFilter.Bilinear);
            font.Seal();
            return font;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private void Add(int i, int codepoint, Rectangle rec, int offsetX, int offsetY, int advance)
    {
        // A repeated codepoint keeps its first slot; the arrays are still filled for the later
        // one, but lookups do not reach it.
        _index.TryAdd(codepoint, i);
        _recs[i] = rec;
        _offsetX[i] = offsetX;
        _offsetY[i] = offsetY;
        _advance[i] = advance;
    }

    /// <summary>
    /// Has to run after the last Add, or '?' may not be in the index yet. A font without '?' falls
    /// back to slot 0.
    /// </summary>
    private void Seal() => _fallbackIndex = _index.TryGetValue('?', out int q) ? q : 0;

    private int PaddingUsed { get; init; }

    public int BaseSize { get; }

    public int GlyphCount { get; }

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Bytes of the atlas on the graphics card.</summary>
    public long AtlasBytes => (long)_texture.Width * _texture.Height * BytesPerPixel(_texture.Format);

    public (int Width, int Height) AtlasSize => (_texture.Width, _texture.Height);

    /// <summary>
    /// Width is that of the widest line, height is lines times fontSize. Two glyphs advancing 10
    /// each with spacing 2 give 12 + 12 - 2 = 22, as no spacing follows the last glyph. Empty text
    /// is 0 wide and one line high.
    /// </summary>
    public Vector2 Measure(string text, float fontSize, float spacing)
    {
        float scale = fontSize / BaseSize;
        float width = 0, line = 0;
        int lines = 1;
        bool any = false;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                // An empty line has no trailing spacing to take off; without the check, a negative
                // spacing would give it a positive width.
                width = MathF.Max(width, any ? line - spacing : 0);
                line = 0;
                any = false;
                lines++;
                continue;
            }
            line += Advance(Index(r.Value), scale) + spacing;
            any = true;
        }
        width = MathF.Max(width, any ? line - spacing : 0);
        return new Vector2(width, lines * fontSize);
    }

    /// <summary>
    /// The position is the top-left of the first line; a newline returns the pen to that x and
    /// moves it down by fontSize, matching the height Measure reports.
    /// </summary>
    public void Draw(QuadBatch batch, string text, Vector2 position, float fontSize, float spacing, Color32 color)
    {
        float scale = fontSize / BaseSize;
        float pad = PaddingUsed;
        float x = position.X, y = position.Y;
        float texW = _texture.Width, texH = _texture.Height;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                x = position.X;
                y += fontSize;
                continue;
            }
            int i = Index(r.Value);
            // Space and tab emit no quad but still advance the pen below.
            if (r.Value != ' ' && r.Value != '\t')
            {
                Rectangle rec = _recs[i];
                // The quad takes in the padding so that smoothed edges are not cut off, and its
                // target moves back by the same amount to keep the glyph in place. With pad 4,
                // scale 0.5 and offset 2, the quad starts at -1 and the glyph itself at -1 + 2 =
                // 1, which is offset times scale.
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2 * pad, sh = rec.Height + 2 * pad;
                batch.Draw(_texture.Id, sx / texW, sy / texH, (sx + sw) / texW, (sy + sh) / texH,
                    x + (_offsetX[i] - pad) * scale, y + (_offsetY[i] - pad) * scale, sw * scale, sh * scale, color);
            }
            x += Advance(i, scale) + spacing;
        }
    }

    private int Index(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallbackIndex;

    private float Advance(int i, float scale)
    {
        int adv = _advance[i];
        // A glyph with no recorded advance steps by its unpadded width.
        return (adv == 0 ? _recs[i].Width : adv) * scale;
    }

    private static int BytesPerPixel(PixelFormat f) => f switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        _ => 4,
    };

    public void Dispose()
    {
        // A texture that is not owned is only forgotten here. Resetting the field makes a second
        // call do nothing.
        if (_owned && _texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
        }
        _texture = default;
    }
}
