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

    public Vector2 Point { get; }

    /// <summary>Points from the other collider towards this object.</summary>
    public Vector2 Normal { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider2D OtherCollider { get; }
}

/// <summary>A collision that began during the last physics step, as delivered to one of the two objects.</summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    public Collision2D(Collider2D otherCollider, ContactPoint2D[] contacts)
    {
        OtherCollider = otherCollider;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider2D OtherCollider { get; }

    public SceneObject SceneObject => OtherCollider.SceneObject;

    public Transform Transform => OtherCollider.Transform;

    public string Tag => OtherCollider.SceneObject.Tag;

    public int ContactCount => _contacts.Length;

    public ContactPoint2D GetContact(int index) => _contacts[index];

    public ReadOnlySpan<ContactPoint2D> Contacts => _contacts;
}
