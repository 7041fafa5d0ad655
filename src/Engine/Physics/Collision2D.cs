namespace Cratefall.Engine;

/// <summary>
/// A collision that began during the last physics step, as delivered to one of the two objects.
/// The engine reuses the instances it delivers: keep the values you need, not the object.
/// </summary>
public sealed class Collision2D
{
    private ContactPoint2D[] _contacts;
    private int _count;
    private Collider2D _otherCollider;
    private Collider2D? _collider;

    public Collision2D(Collider2D otherCollider, ContactPoint2D[] contacts)
    {
        ArgumentNullException.ThrowIfNull(otherCollider);
        ArgumentNullException.ThrowIfNull(contacts);
        _otherCollider = otherCollider;
        _contacts = contacts;
        _count = contacts.Length;
        _collider = contacts.Length > 0 ? contacts[0].Collider : null;
    }

    /// <summary>A pooled instance for the physics module (two points is the most a box contact has).</summary>
    internal Collision2D()
    {
        _otherCollider = null!;
        _contacts = new ContactPoint2D[2];
    }

    /// <summary>The other collider.</summary>
    public Collider2D OtherCollider => _otherCollider;

    /// <summary>This object's collider (null only for a hand-made collision without contacts).</summary>
    public Collider2D? Collider => _collider;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => _otherCollider.SceneObject;

    public Transform Transform => _otherCollider.Transform;

    /// <summary>The other collider's tag.</summary>
    public string Tag => _otherCollider.SceneObject.Tag;

    /// <summary>The other object's body, if it has one.</summary>
    public Rigidbody2D? Rigidbody => _otherCollider.AttachedRigidbody;

    public int ContactCount => _count;

    public ContactPoint2D GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        return _contacts[index];
    }

    /// <summary>The contact points in the order the solver produced them.</summary>
    public ReadOnlySpan<ContactPoint2D> Contacts => new(_contacts, 0, _count);

    internal void Set(Collider2D collider, Collider2D other, in CollisionRecord record, bool flip)
    {
        _collider = collider;
        _otherCollider = other;
        System.Numerics.Vector2 n = flip ? -record.Normal : record.Normal;
        _count = record.PointCount;
        if (_count > 0) { _contacts[0] = new ContactPoint2D(record.Point0, n, collider, other); }
        if (_count > 1) { _contacts[1] = new ContactPoint2D(record.Point1, n, collider, other); }
    }
}
