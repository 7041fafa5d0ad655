using System.Numerics;

namespace Cratefall.Engine;

/// <summary>A collision-begin seen inside the locked step, kept until it can be delivered.</summary>
internal readonly struct CollisionRecord
{
    public CollisionRecord(Collider2D a, Collider2D b, Vector2 normal, int pointCount, Vector2 point0, Vector2 point1)
    {
        A = a;
        B = b;
        Normal = normal;
        PointCount = pointCount;
        Point0 = point0;
        Point1 = point1;
    }

    public Collider2D A { get; }

    public Collider2D B { get; }

    /// <summary>Points from A towards B.</summary>
    public Vector2 Normal { get; }

    public int PointCount { get; }

    public Vector2 Point0 { get; }

    public Vector2 Point1 { get; }
}
