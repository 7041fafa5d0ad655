/*
 * Holds a picture as one row-by-row array of packed pixels and offers the drawing used for sheets
 * and previews. Get returns 0 outside the picture, and Set and Blend ignore such points, so the
 * larger operations can run over an edge without checks of their own. Set overwrites a pixel,
 * while Blend mixes by alpha. Draw, DrawTinted and DrawRotated90 go through Blend, so fully
 * transparent source pixels leave the target as it was.
 */
namespace Cratefall.ContentGen.Imaging;

/// <summary>An RGBA picture, colours packed as 0xRRGGBBAA, origin top-left.</summary>
public sealed class Canvas
{
    private readonly uint[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new uint[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public uint Get(int x, int y) => Inside(x, y) ? _px[y * Width + x] : 0u;

    public void Set(int x, int y, uint c)
    {
        if (Inside(x, y))
        {
            _px[y * Width + x] = c;
        }
    }

    /// <summary>Source-over blend; keeps full-alpha pixels exact palette colours.</summary>
    public void Blend(int x, int y, uint c)
    {
        if (!Inside(x, y))
        {
            return;
        }
        uint sa = c & 0xFF;
        if (sa == 0)
        {
            return;
        }
        if (sa == 255)
        {
            _px[y * Width + x] = c;
            return;
        }
        uint d = _px[y * Width + x];
        uint da = d & 0xFF;
        // Alpha 128 over an opaque pixel gives 128 + 255 * 127 / 255 = 255, so an opaque
        // background stays opaque.
        uint oa = sa + da * (255 - sa) / 255;
        if (oa == 0)
        {
            return;
        }
        // Weights both colours by their alpha share, then divides by the result alpha because
        // stored colours are not premultiplied. White at alpha 128 over opaque black gives 255 *
        // 128 / 255 = 128.
        uint Mix(int shift)
        {
            uint s = (c >> shift) & 0xFF, dd = (d >> shift) & 0xFF;
            return (s * sa + dd * da * (255 - sa) / 255) / oa;
        }
        _px[y * Width + x] = (Mix(24) << 24) | (Mix(16) << 16) | (Mix(8) << 8) | oa;
    }

    public void FillRect(int x, int y, int w, int h, uint c)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                Set(i, j, c);
            }
        }
    }

    public void BlendRect(int x, int y, int w, int h, uint c)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                Blend(i, j, c);
            }
        }
    }

    public void Draw(Canvas src, int dx, int dy, int scale = 1)
    {
        for (int y = 0; y < src.Height * scale; y++)
        {
            for (int x = 0; x < src.Width * scale; x++)
            {
                // Integer division maps a block of target pixels to one source pixel: at scale 3,
                // target columns 0 to 2 all read source column 0.
                Blend(dx + x, dy + y, src.Get(x / scale, y / scale));
            }
        }
    }

    /// <summary>Draws with every colour multiplied by a tint (how the engine tints a sprite).</summary>
    public void DrawTinted(Canvas src, int dx, int dy, int scale, uint tint)
    {
        for (int y = 0; y < src.Height * scale; y++)
        {
            for (int x = 0; x < src.Width * scale; x++)
            {
                uint s = src.Get(x / scale, y / scale);
                // A channel of 255 in the tint leaves that channel unchanged, and 0 clears it. The
                // tint's alpha scales the sprite's alpha in the same way.
                uint r = ((s >> 24) * (tint >> 24)) / 255;
                uint g = (((s >> 16) & 0xFF) * ((tint >> 16) & 0xFF)) / 255;
                uint b = (((s >> 8) & 0xFF) * ((tint >> 8) & 0xFF)) / 255;
                uint a = ((s & 0xFF) * (tint & 0xFF)) / 255;
                Blend(dx + x, dy + y, (r << 24) | (g << 16) | (b << 8) | a);
            }
        }
    }

    public Canvas FlipX()
    {
        var c = new Canvas(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                c.Set(Width - 1 - x, y, Get(x, y));
            }
        }
        return c;
    }

    public Canvas Clone()
    {
        var c = new Canvas(Width, Height);
        Array.Copy(_px, c._px, _px.Length);
        return c;
    }

    /// <summary>Pastes another picture at an offset, rotated by a multiple of 90 degrees.</summary>
    public void DrawRotated90(Canvas src, int dx, int dy, int quarterTurns)
    {
        // The C# remainder keeps the sign, so -1 % 4 is -1; adding 4 and reducing again gives 3.
        // Positive turns are clockwise on screen: after one turn the source's top-left pixel is at
        // the top right.
        int q = ((quarterTurns % 4) + 4) % 4;
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                uint p = src.Get(x, y);
                (int tx, int ty) = q switch
                {
                    0 => (x, y),
                    1 => (src.Height - 1 - y, x),
                    2 => (src.Width - 1 - x, src.Height - 1 - y),
                    _ => (y, src.Width - 1 - x),
                };
                Blend(dx + tx, dy + ty, p);
            }
        }
    }
}
