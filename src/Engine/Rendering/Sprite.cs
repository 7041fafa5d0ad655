using System.Numerics;

namespace Cratefall.Engine;

/// <summary>A rectangle of a texture with a pivot, 9-slice borders and a pixels-per-unit scale.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture texture, RectI rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    /// <summary>Pixels of the texture, from its top-left corner.</summary>
    public RectI Rect { get; }

    /// <summary>Normalised, from the bottom-left corner of the sprite.</summary>
    public Vector2 Pivot { get; }

    /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The atlas the sprite belongs to, if any.</summary>
    public SpriteAtlas? Atlas { get; internal set; }
}

/// <summary>An integer rectangle.</summary>
public readonly record struct RectI(int X, int Y, int Width, int Height);
