using System.Numerics;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// What the renderer keeps in <see cref="Texture.NativeHandle"/>: where the picture lives on the graphics
/// card (its own texture, or a place on the shared page), or the mark that it failed.
/// </summary>
internal sealed class LoadedTexture
{
    public LoadedTexture(uint id, int x, int y, int width, int height, int pageWidth, int pageHeight, bool ownsTexture)
    {
        Id = id;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        PageWidth = pageWidth;
        PageHeight = pageHeight;
        OwnsTexture = ownsTexture;
    }

    private LoadedTexture() { }

    public static LoadedTexture Broken { get; } = new();

    public uint Id { get; }

    /// <summary>The picture's top-left on its texture.</summary>
    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public int PageWidth { get; }

    public int PageHeight { get; }

    /// <summary>True for a picture with a texture of its own (too big for the page, or the page was full).</summary>
    public bool OwnsTexture { get; }

    public bool IsBroken => Id == 0;

    public long GpuBytes => OwnsTexture ? (long)PageWidth * PageHeight * 4 : 0;

    /// <summary>Texture coordinates (0..1) of a point given in the picture's own pixels from its top-left.</summary>
    /// <remarks>Points outside the picture are held at its edge, so a neighbour on the page never shows.</remarks>
    public Vector2 Uv(float px, float py) =>
        new((X + Math.Clamp(px, 0, Width)) / PageWidth, (Y + Math.Clamp(py, 0, Height)) / PageHeight);

    public Vector2 Uv(Vector2 p) => Uv(p.X, p.Y);
}
