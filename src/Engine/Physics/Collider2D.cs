using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Cratefall.Engine;

/// <summary>
/// Base of 2D colliders. A collider joins the <see cref="Rigidbody2D"/> on its own object; without one it is
/// static and follows its transform when code moves it. A disabled collider makes no contacts.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeDirty = true; }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (Fixture is not null) { Fixture.Friction = value; }
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = value;
            if (Fixture is not null) { Fixture.Restitution = value; }
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => Rigidbody is { IsDestroyed: false } rb ? rb : null;

    internal PhysicsModule? Module { get; set; }

    internal Body? Body { get; set; }

    internal Fixture? Fixture { get; set; }

    internal Rigidbody2D? Rigidbody { get; set; }

    /// <summary>True when the collider has a static body of its own (no rigidbody on the object).</summary>
    internal bool OwnsBody { get; set; }

    internal bool ShapeDirty { get; set; }

    internal int AppliedLayer { get; set; } = -1;

    internal Vector3 AppliedScale { get; set; }

    internal Vector3 SyncedPosition { get; set; }

    internal float SyncedRotation { get; set; }

    internal int Pending { get; set; } = -1;

    protected override void OnEnable()
    {
        Module = PhysicsModule.Of(this);
        Module?.AddCollider(this);
    }

    protected override void OnDisable() => Module?.RemoveCollider(this);

    /// <summary>
    /// Creates this collider's shape on <paramref name="body"/>, shrunk by <paramref name="skin"/> on every side;
    /// null for a collider without a shape (it then takes no part in the simulation).
    /// </summary>
    internal virtual Fixture? CreateFixture(Body body, Vector3 scale, float skin) => null;

    /// <summary>
    /// Reshapes the existing fixture in place (size, offset or scale changed), so contacts in progress
    /// continue instead of beginning again. False when the shape cannot be changed in place.
    /// </summary>
    internal virtual bool ReshapeFixture(Fixture fixture, Vector3 scale, float skin) => false;
}
