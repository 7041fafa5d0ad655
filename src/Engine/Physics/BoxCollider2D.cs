using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Cratefall.Engine;

/// <summary>An axis-aligned (in its object's space) box collider.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private const float MinExtent = 0.01f;

    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units (scaled with the object).</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeDirty = true; }
    }

    internal override Fixture? CreateFixture(Body body, Vector3 scale, float skin)
    {
        (float w, float h, AetherVector2 offset) = Extents(scale, skin);
        return body.CreateRectangle(w, h, 1f, offset);
    }

    internal override bool ReshapeFixture(Fixture fixture, Vector3 scale, float skin)
    {
        if (fixture.Shape is not PolygonShape polygon)
        {
            return false;
        }
        (float w, float h, AetherVector2 offset) = Extents(scale, skin);
        polygon.Vertices = PolygonTools.CreateRectangle(w / 2f, h / 2f, offset, 0f);
        return true;
    }

    private (float Width, float Height, AetherVector2 Offset) Extents(Vector3 scale, float skin) => (
        MathF.Max(MinExtent, MathF.Abs(_size.X * scale.X) - 2f * skin),
        MathF.Max(MinExtent, MathF.Abs(_size.Y * scale.Y) - 2f * skin),
        new AetherVector2(Offset.X * scale.X, Offset.Y * scale.Y));
}
