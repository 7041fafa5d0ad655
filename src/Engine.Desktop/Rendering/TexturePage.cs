using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// One texture the small pictures share, so sprites of different sheets batch into one draw call.
/// Each picture gets a border of its own edge pixels, so filtering and rounding never reach a neighbour.
/// </summary>
/// <remarks>
/// 1024 pixels square holds the game's sheets about twice over; another page opens when one is full.
/// Nothing outside a picture and its border is ever sampled, so a page starts with undefined pixels
/// instead of a blank picture uploaded first.
/// </remarks>
internal sealed unsafe class TexturePage : IDisposable
{
    public const int Size = 1024;
    public const int Padding = 2;
    public const int MaxSide = 512;

    private readonly ShelfPacker _packer = new(Size);
    private Texture2D _texture;

    public uint Id => _texture.Id;

    public long GpuBytes => _texture.Id == 0 ? 0 : (long)Size * Size * 4;

    /// <summary>Copies an RGBA picture onto the page; false when it is too big or the page is full.</summary>
    public bool TryAdd(Raylib_cs.Image rgba, out int x, out int y)
    {
        x = y = 0;
        int w = rgba.Width, h = rgba.Height;
        if (w > MaxSide || h > MaxSide || rgba.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return false;
        }
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        if (_packer.Place(pw, ph) is not { } spot)
        {
            return false;
        }
        if (_texture.Id == 0 && !Create())
        {
            return false;
        }
        byte* padded = (byte*)NativeMemory.Alloc((nuint)(pw * ph * 4));
        try
        {
            Pad((byte*)rgba.Data, w, h, padded);
            Raylib.UpdateTextureRec(_texture, new Rectangle(spot.X, spot.Y, pw, ph), padded);
        }
        finally
        {
            NativeMemory.Free(padded);
        }
        x = spot.X + Padding;
        y = spot.Y + Padding;
        return true;
    }

    private bool Create()
    {
        uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) { return false; }
        _texture = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        return true;
    }

    private static void Pad(byte* src, int w, int h, byte* dst)
    {
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        for (int py = 0; py < ph; py++)
        {
            int sy = Math.Clamp(py - Padding, 0, h - 1);
            for (int px = 0; px < pw; px++)
            {
                int sx = Math.Clamp(px - Padding, 0, w - 1);
                int s = (sy * w + sx) * 4, d = (py * pw + px) * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = src[s + 3];
            }
        }
    }

    public void Dispose()
    {
        if (_texture.Id != 0) { Raylib.UnloadTexture(_texture); }
        _texture = default;
    }
}
