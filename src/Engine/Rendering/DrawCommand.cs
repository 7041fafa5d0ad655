using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// One entry of a frame's draw list. All positions are window pixels from the top-left corner.
/// A quad's corners run top-left, top-right, bottom-right, bottom-left of the source picture,
/// so rotation and mirroring need no extra fields.
/// </summary>
public readonly struct DrawCommand
{
    public DrawCommandKind Kind { get; init; }

    /// <summary>Quad: the texture, or null for a solid colour.</summary>
    public Texture? Texture { get; init; }

    /// <summary>Quad: texture pixels from the top-left of the texture.</summary>
    public RectF Source { get; init; }

    public Vector2 TopLeft { get; init; }

    public Vector2 TopRight { get; init; }

    public Vector2 BottomRight { get; init; }

    public Vector2 BottomLeft { get; init; }

    /// <summary>
    /// Quad: when set, each corner takes its own texture point (<see cref="UvTopLeft"/>…, texture pixels from
    /// the top-left) instead of the corners of <see cref="Source"/> (which then holds their bounding box).
    /// Radial fills need it.
    /// </summary>
    public bool HasCornerUvs { get; init; }

    public Vector2 UvTopLeft { get; init; }

    public Vector2 UvTopRight { get; init; }

    public Vector2 UvBottomRight { get; init; }

    public Vector2 UvBottomLeft { get; init; }

    /// <summary>Quad tint or text colour.</summary>
    public Color Color { get; init; }

    /// <summary>Text: the font, or null for the backend's default font.</summary>
    public Font? Font { get; init; }

    public string? Text { get; init; }

    /// <summary>Text: size in window pixels.</summary>
    public float FontSize { get; init; }

    /// <summary>Text: top-left of the line.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Text: extra pixels between letters.</summary>
    public float LetterSpacing { get; init; }

    /// <summary>PushClip: the scissor rectangle, already inside the enclosing clip.</summary>
    public RectF Clip { get; init; }

    public static DrawCommand Quad(Texture? texture, RectF source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color color) => new()
    {
        Kind = DrawCommandKind.Quad,
        Texture = texture,
        Source = source,
        TopLeft = topLeft,
        TopRight = topRight,
        BottomRight = bottomRight,
        BottomLeft = bottomLeft,
        Color = color,
    };

    public static DrawCommand QuadWithUvs(Texture? texture, Vector2 uvTopLeft, Vector2 uvTopRight, Vector2 uvBottomRight, Vector2 uvBottomLeft,
        Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color color)
    {
        Vector2 min = Vector2.Min(Vector2.Min(uvTopLeft, uvTopRight), Vector2.Min(uvBottomRight, uvBottomLeft));
        Vector2 max = Vector2.Max(Vector2.Max(uvTopLeft, uvTopRight), Vector2.Max(uvBottomRight, uvBottomLeft));
        return Quad(texture, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), topLeft, topRight, bottomRight, bottomLeft, color) with
        {
            HasCornerUvs = true,
            UvTopLeft = uvTopLeft,
            UvTopRight = uvTopRight,
            UvBottomRight = uvBottomRight,
            UvBottomLeft = uvBottomLeft,
        };
    }

    public static DrawCommand TextLine(Font? font, string text, float fontSize, Vector2 position, Color color, float letterSpacing = 0f) => new()
    {
        Kind = DrawCommandKind.Text,
        Font = font,
        Text = text,
        FontSize = fontSize,
        Position = position,
        Color = color,
        LetterSpacing = letterSpacing,
    };

    public static DrawCommand PushClip(RectF clip) => new() { Kind = DrawCommandKind.PushClip, Clip = clip };

    public static DrawCommand PopClip() => new() { Kind = DrawCommandKind.PopClip };
}
