using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Cratefall.Engine;

/// <summary>
/// A 2D physics body on its object. The colliders of the same object move with it. The body is created at
/// the next physics step; values set before that are kept and applied then. Destroying or disabling the
/// component removes the body at once (safe inside collision callbacks); its colliders then turn static.
/// Rendered poses are interpolated between physics steps unless <see cref="Interpolate"/> is off.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _gravityScale = 1f;
    private bool _fixedRotation;
    private float _mass = 1f;
    private float _linearDamping;
    private bool _interpolate = true;
    private bool _sleepingAllowed = true;
    private Vector2 _velocity;
    private float _angularVelocity;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) { return; }
            _bodyType = value;
            if (Body is not null)
            {
                Body.BodyType = ToAether(value);
                Body.Awake = value != RigidbodyType2D.Static;
                ApplyMass();
            }
        }
    }

    /// <summary>Kinematic bodies ignore gravity and forces and move only by their velocity.</summary>
    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? _velocity : ToNumerics(Body.LinearVelocity);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Warning($"'{Name}': invalid velocity {value} ignored.");
                return;
            }
            _velocity = value;
            if (Body is not null && _bodyType != RigidbodyType2D.Static)
            {
                Body.LinearVelocity = new AetherVector2(value.X, value.Y);
                Body.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            _angularVelocity = value;
            if (Body is not null && _bodyType != RigidbodyType2D.Static)
            {
                Body.AngularVelocity = value * (MathF.PI / 180f);
            }
        }
    }

    /// <summary>Multiplies the project's gravity for this body (0 floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body is not null) { Body.IgnoreGravity = value != 1f; }
        }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Body is not null) { Body.FixedRotation = value; }
        }
    }

    /// <summary>The body's mass, whatever the size of its colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f ? value : 1f;
            ApplyMass();
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            if (Body is not null) { Body.LinearDamping = value; }
        }
    }

    /// <summary>Draw the pose between the last two physics steps (smooth at any frame rate).</summary>
    public bool Interpolate { get => _interpolate; set => _interpolate = value; }

    /// <summary>Whether the body may fall asleep when it comes to rest (it wakes when touched or moved).</summary>
    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set
        {
            _sleepingAllowed = value;
            if (Body is not null) { Body.SleepingAllowed = value; }
        }
    }

    /// <summary>False while the body is asleep or not yet created.</summary>
    public bool IsAwake => Body is { Awake: true };

    /// <summary>The body's world position after the last physics step (the transform may show an interpolated pose).</summary>
    public Vector2 Position => Body is null ? new Vector2(Transform.Position.X, Transform.Position.Y) : ToNumerics(Body.Position);

    /// <summary>Pushes the body at its centre of mass: over the next step, or at once as an impulse.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) { PendingImpulse += force; }
        else { PendingForce += force; }
    }

    public void WakeUp()
    {
        if (Body is not null && _bodyType != RigidbodyType2D.Static) { Body.Awake = true; }
    }

    internal PhysicsModule? Module { get; set; }

    internal Body? Body { get; set; }

    internal List<Collider2D> Colliders { get; } = new();

    internal Vector2 PendingForce { get; set; }

    internal Vector2 PendingImpulse { get; set; }

    internal int Pending { get; set; } = -1;

    // Pose bookkeeping: what the last step wrote, the last two step poses (interpolation), the drawn pose.
    internal Vector3 SyncedPosition { get; set; }
    internal float SyncedRotation { get; set; }
    internal Vector2 PreviousPose { get; set; }
    internal Vector2 CurrentPose { get; set; }
    internal float PreviousAngle { get; set; }
    internal float CurrentAngle { get; set; }
    internal bool ShowsInterpolated { get; set; }
    internal Vector3 InterpolatedPosition { get; set; }
    internal float InterpolatedRotation { get; set; }

    protected override void OnEnable()
    {
        Module = PhysicsModule.Of(this);
        Module?.AddBody(this);
    }

    protected override void OnDisable() => Module?.RemoveBody(this);

    /// <summary>Creates the engine body with this component's settings (module only, world unlocked).</summary>
    internal void ConfigureNewBody(Body body)
    {
        Body = body;
        body.Tag = this;
        body.FixedRotation = _fixedRotation;
        body.LinearDamping = _linearDamping;
        body.IgnoreGravity = _gravityScale != 1f;
        body.SleepingAllowed = _sleepingAllowed;
        if (_bodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = new AetherVector2(_velocity.X, _velocity.Y);
            body.AngularVelocity = _angularVelocity * (MathF.PI / 180f);
        }
    }

    /// <summary>Keeps the last simulated values when the body goes away, so re-enabling resumes them.</summary>
    internal void ForgetBody()
    {
        if (Body is not null)
        {
            _velocity = ToNumerics(Body.LinearVelocity);
            _angularVelocity = Body.AngularVelocity * (180f / MathF.PI);
        }
        Body = null;
    }

    /// <summary>Fixtures change the computed mass; the component's mass wins.</summary>
    internal void ApplyMass()
    {
        if (Body is not null && _bodyType == RigidbodyType2D.Dynamic && Colliders.Count > 0)
        {
            Body.Mass = _mass;
        }
    }

    internal static AetherBodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    internal static Vector2 ToNumerics(AetherVector2 v) => new(v.X, v.Y);
}
