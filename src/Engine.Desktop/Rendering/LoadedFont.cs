using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>One rasterised font atlas with a codepoint lookup, drawing and measuring lines the same way.</summary>
internal sealed unsafe class LoadedFont : IDisposable
{
    private readonly Dictionary<int, int> _index;
    private readonly int _fallback;
    private readonly bool _owned;
    private Raylib_cs.Font _font;

    public LoadedFont(Raylib_cs.Font font, bool owned, bool smooth)
    {
        _font = font;
        _owned = owned;
        _index = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            // The library keeps an empty entry for a codepoint the font does not have: leave it out, so it draws as '?'.
            bool empty = font.Recs[i].Width == 0 && font.Glyphs[i].AdvanceX == 0;
            if (!empty) { _index.TryAdd(font.Glyphs[i].Value, i); }
        }
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
        if (owned)
        {
            // The library keeps a copy of every glyph beside the atlas; drawing needs only the atlas.
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }
        Raylib.SetTextureFilter(font.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    public int BaseSize => _font.BaseSize;

    public int GlyphCount => _font.GlyphCount;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Bytes of the atlas on the graphics card.</summary>
    public long AtlasBytes => (long)_font.Texture.Width * _font.Texture.Height * BytesPerPixel(_font.Texture.Format);

    public (int Width, int Height) AtlasSize => (_font.Texture.Width, _font.Texture.Height);

    public Vector2 Measure(string text, float fontSize, float spacing)
    {
        float scale = fontSize / _font.BaseSize;
        float width = 0, line = 0;
        int lines = 1;
        bool any = false;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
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

    public void Draw(QuadBatch batch, string text, Vector2 position, float fontSize, float spacing, Color32 color)
    {
        float scale = fontSize / _font.BaseSize;
        float pad = _font.GlyphPadding;
        float x = position.X, y = position.Y;
        float texW = _font.Texture.Width, texH = _font.Texture.Height;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                x = position.X;
                y += fontSize;
                continue;
            }
            int i = Index(r.Value);
            if (r.Value != ' ' && r.Value != '\t')
            {
                GlyphInfo g = _font.Glyphs[i];
                Rectangle rec = _font.Recs[i];
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2 * pad, sh = rec.Height + 2 * pad;
                batch.Draw(_font.Texture.Id, sx / texW, sy / texH, (sx + sw) / texW, (sy + sh) / texH,
                    x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, sw * scale, sh * scale, color);
            }
            x += Advance(i, scale) + spacing;
        }
    }

    private int Index(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    private float Advance(int i, float scale)
    {
        int adv = _font.Glyphs[i].AdvanceX;
        return (adv == 0 ? _font.Recs[i].Width : adv) * scale;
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
        if (_owned && _font.Texture.Id != 0)
        {
            Raylib.UnloadFont(_font);
        }
        _font = default;
    }
}
