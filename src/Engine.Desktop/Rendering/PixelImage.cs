/*
 * Decodes an image file into a managed array of four-channel pixels, copying them out of the
 * library's memory so that the result outlives the native image.
 */
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>The pixels of a picture file, top row first, for checking screenshots.</summary>
internal sealed class PixelImage
{
    private PixelImage(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color32[] Pixels { get; }

    /// <summary>
    /// Rows are stored one after another: at width 10, pixel (2, 1) is element 12.
    /// </summary>
    public Color32 this[int x, int y] => Pixels[y * Width + x];

    /// <summary>Decodes a PNG; null when it cannot be read.</summary>
    public static unsafe PixelImage? Load(string file)
    {
        if (!File.Exists(file)) { return null; }
        Raylib_cs.Image image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image)) { return null; }
        try
        {
            // The loop below reads four bytes per pixel, so other formats must be converted first.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            byte* p = (byte*)image.Data;
            for (int i = 0; i < pixels.Length; i++)
            {
                pixels[i] = new Color32(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
            }
            return new PixelImage(image.Width, image.Height, pixels);
        }
        finally
        {
            // Frees the native pixels even if the conversion or the copy throws.
            Raylib.UnloadImage(image);
        }
    }
}
