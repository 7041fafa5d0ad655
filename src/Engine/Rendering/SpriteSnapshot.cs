using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Everything that decides how a sprite looks on screen, in world space, to tell whether it changed since the last frame.</summary>
internal readonly struct SpriteSnapshot
{
    public SpriteSnapshot(Sprite sprite, Color color, int layer, int order, float z, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl)
    {
        Sprite = sprite;
        TextureAlive = sprite.Texture;
        Color = color;
        Layer = layer;
        Order = order;
        Z = z;
        TL = tl;
        TR = tr;
        BR = br;
        BL = bl;
    }

    public Sprite? Sprite { get; }

    /// <summary>An unloaded texture draws differently (as a plain quad), so it counts as a change.</summary>
    public bool TextureAlive { get; }

    public Color Color { get; }

    public int Layer { get; }

    public int Order { get; }

    public float Z { get; }

    public Vector2 TL { get; }

    public Vector2 TR { get; }

    public Vector2 BR { get; }

    public Vector2 BL { get; }

    public bool SameAs(in SpriteSnapshot o) =>
        ReferenceEquals(Sprite, o.Sprite) && TextureAlive == o.TextureAlive && Color == o.Color
        && Layer == o.Layer && Order == o.Order && Z.Equals(o.Z)
        && TL == o.TL && TR == o.TR && BR == o.BR && BL == o.BL;
}
