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

    // The rectangle the fixture's polygon was last given, to move it in place when only the offset changes.
    private Fixture? _shaped;
    private float _shapedWidth;
    private float _shapedHeight;
    private AetherVector2 _shapedOffset;

    internal override Fixture? CreateFixture(Body body, Vector3 scale, float skin)
    {
        (float w, float h, AetherVector2 offset) = Extents(scale, skin);
        Fixture f = body.CreateRectangle(w, h, 1f, offset);
        Remember(f, w, h, offset);
        return f;
    }

    internal override bool ReshapeFixture(Fixture fixture, Vector3 scale, float skin)
    {
        if (fixture.Shape is not PolygonShape polygon)
        {
            return false;
        }
        (float w, float h, AetherVector2 offset) = Extents(scale, skin);
        if (!ReferenceEquals(fixture, _shaped) || w != _shapedWidth || h != _shapedHeight || !MoveInPlace(polygon, w / 2f, h / 2f, offset))
        {
            polygon.Vertices = PolygonTools.CreateRectangle(w / 2f, h / 2f, offset, 0f);
        }
        Remember(fixture, w, h, offset);
        return true;
    }

    /// <summary>
    /// A mirrored object only moves its box's offset: each corner keeps its place in the polygon and gets the
    /// value a rebuilt rectangle would give it (same arithmetic), the edge normals of a translated box stay
    /// the same, and the mass data is recomputed. Setting new vertices would allocate three vertex lists.
    /// </summary>
    private bool MoveInPlace(PolygonShape polygon, float hx, float hy, AetherVector2 offset)
    {
        nkast.Aether.Physics2D.Common.Vertices v = polygon.Vertices;
        if (v.Count != 4)
        {
            return false;
        }
        int right = 0, top = 0;
        for (int i = 0; i < 4; i++)
        {
            if (v[i].X > _shapedOffset.X) { right++; }
            if (v[i].Y > _shapedOffset.Y) { top++; }
        }
        if (right != 2 || top != 2)
        {
            return false; // corners not told apart from the centre (a tiny box far from its object)
        }
        var xf = new nkast.Aether.Physics2D.Common.Transform(offset, 0f);
        for (int i = 0; i < 4; i++)
        {
            var corner = new AetherVector2(v[i].X > _shapedOffset.X ? hx : -hx, v[i].Y > _shapedOffset.Y ? hy : -hy);
            v[i] = nkast.Aether.Physics2D.Common.Transform.Multiply(corner, ref xf);
        }
        polygon.Density = polygon.Density; // recomputes area, centroid and inertia from the moved corners
        return true;
    }

    private void Remember(Fixture fixture, float w, float h, AetherVector2 offset)
    {
        _shaped = fixture;
        _shapedWidth = w;
        _shapedHeight = h;
        _shapedOffset = offset;
    }

    private (float Width, float Height, AetherVector2 Offset) Extents(Vector3 scale, float skin) => (
        MathF.Max(MinExtent, MathF.Abs(_size.X * scale.X) - 2f * skin),
        MathF.Max(MinExtent, MathF.Abs(_size.Y * scale.Y) - 2f * skin),
        new AetherVector2(Offset.X * scale.X, Offset.Y * scale.Y));
}
