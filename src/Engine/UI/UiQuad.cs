using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// One quad of UI geometry in a rectangle's local space, corners going round from the top-left
/// (top-left, top-right, bottom-right, bottom-left for rectangular pieces), each with a texture point
/// normalised within the sprite (0..1, origin bottom-left).
/// </summary>
public readonly record struct UiQuad(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3, bool Rectangular)
{
    /// <summary>An axis-aligned piece: <paramref name="r"/> shows the sprite area <paramref name="uv"/> (normalised, origin bottom-left).</summary>
    public static UiQuad Rect(RectF r, RectF uv) => new(
        new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.Y), new Vector2(r.X, r.Y),
        new Vector2(uv.X, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.Y), new Vector2(uv.X, uv.Y),
        true);

    /// <summary>Area of the piece (shoelace), for tests and culling of empty pieces.</summary>
    public float Area => MathF.Abs(
        (P0.X * P1.Y - P1.X * P0.Y) + (P1.X * P2.Y - P2.X * P1.Y) + (P2.X * P3.Y - P3.X * P2.Y) + (P3.X * P0.Y - P0.X * P3.Y)) * 0.5f;
}
