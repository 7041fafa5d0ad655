using System.Numerics;

namespace Cratefall.Engine;

/// <summary>One contact point of a 2D collision, seen from the object receiving the callback.</summary>
public readonly struct ContactPoint2D
{
    public ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D otherCollider)
    {
        Point = point;
        Normal = normal;
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>World position of the contact.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards this object.</summary>
    public Vector2 Normal { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider2D OtherCollider { get; }
}
