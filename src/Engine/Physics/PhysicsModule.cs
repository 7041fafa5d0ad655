/*
 * Runs the 2D simulation for a host and keeps transforms and physics bodies in agreement.
 * Components enrol themselves when enabled, but bodies and fixtures are built only at the start of
 * the next FixedStep, from the pending lists. The Synced pose stored on a body or static collider
 * is the shared key: a transform that differs from it was moved by code and overrides the
 * simulation, otherwise the simulation overrides the transform. AfterFixedStep must follow
 * FixedStep to hand out the collisions it recorded. LateUpdate puts blended poses into the
 * transforms for drawing, and EndOfFrame must undo that before the next step reads them.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Cratefall.Engine;

/// <summary>
/// One 2D physics world per host: gravity and the layer collision matrix come from the project settings,
/// layer n is collision category bit n. Each physics step: pending bodies and colliders are created, poses
/// moved by code are teleported into the bodies, the world steps, simulated poses are written back and the
/// collision-begin events seen during the (locked) step are delivered afterwards. Also keeps the 3D box
/// colliders that <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/> tests.
/// </summary>
public sealed class PhysicsModule : IEngineModule
{
    /// <summary>
    /// Polygons carry a collision skin; shapes are shrunk so that resting boxes touch visually
    /// (skin minus the overlap the solver leaves at rest).
    /// </summary>
    internal static readonly float SkinCompensation = nkast.Aether.Physics2D.Settings.PolygonRadius - 0.3f * nkast.Aether.Physics2D.Settings.LinearSlop;

    private readonly EngineHost _host;
    private readonly AetherWorld _world;
    /// <summary>
    /// Holds enrolled rigidbodies, including those whose Body is still null because no step has run
    /// since they were enabled; loops over it check for that.
    /// </summary>
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    /// <summary>
    /// Components waiting for the next CreatePending. Creation is put off so that a body and the
    /// colliders on its object can be joined whatever order they were enabled in.
    /// </summary>
    private readonly List<Rigidbody2D> _pendingBodies = new();
    private readonly List<Collider2D> _pendingColliders = new();
    /// <summary>
    /// Filled by OnBeginContact while the world steps, then read and emptied by AfterFixedStep.
    /// </summary>
    private readonly List<CollisionRecord> _events = new();
    private readonly List<BoxCollider> _boxes = new();
    private readonly List<FixedStepInterpolator> _interpolators = new();
    private readonly Collision2D _delivered = new();
    /// <summary>
    /// Remembered here as well as on the bodies, because bodies created later take their setting
    /// from it.
    /// </summary>
    private bool _continuous = true;

    public PhysicsModule(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        Vector2 g = host.Project.Gravity;
        _world = new AetherWorld(new AetherVector2(g.X, g.Y));
        // The world calls this from inside Step, when it is locked against structural changes, so
        // the handler only records.
        _world.ContactManager.BeginContact = OnBeginContact;
    }

    /// <summary>The module of the host the component lives in.</summary>
    internal static PhysicsModule? Of(Component c) => c.SceneObject.World.Host.GetModule<PhysicsModule>();

    /// <summary>
    /// Stored in the world itself, so a change counts from the next step; SyncIntoWorld reads it
    /// again for bodies with their own gravity scale.
    /// </summary>
    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AetherVector2(value.X, value.Y);
    }

    /// <summary>
    /// Sweep moving bodies against static and kinematic ones between steps, so fast bodies cannot pass
    /// through thin colliders (on by default). Off saves time and the sweep's allocations; the game's bodies
    /// move well under a collider's size per step.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            // IgnoreCCD has the opposite sense, hence the negation. Only existing bodies are
            // reached here; CreatePending and Attach set it on new ones.
            foreach (Body b in _world.BodyList) { b.IgnoreCCD = !value; }
        }
    }

    /// <summary>Bodies in the simulation (rigidbodies and static colliders' own bodies).</summary>
    public int BodyCount => _world.BodyList.Count;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    internal IReadOnlyList<BoxCollider> Boxes => _boxes;

    // ---- registration (from component enable/disable) ---------------------------------------

    internal void AddBody(Rigidbody2D rb)
    {
        _bodies.Add(rb);
        AddPending(_pendingBodies, rb);
    }

    /// <summary>
    /// Takes the body out of the world but leaves its colliders alive. Those still enabled go back
    /// to the pending list, and the next Attach gives them static bodies of their own unless a
    /// usable rigidbody is there by then.
    /// </summary>
    internal void RemoveBody(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        _pendingBodies.Remove(rb);
        // A body that was never created has no contacts, fixtures or joined colliders to undo.
        if (rb.Body is null)
        {
            return;
        }
        // Must come before the removal, since the neighbours are found through this body's contact
        // list.
        WakeTouching(rb.Body);
        foreach (Collider2D c in rb.Colliders)
        {
            // The fixtures disappear together with the body, so the references are just dropped
            // here instead of going through Detach, which would edit rb.Colliders during this
            // loop.
            c.Body = null;
            c.Fixture = null;
            c.Rigidbody = null;
            if (c.IsActiveAndEnabled && !c.IsDestroyed)
            {
                AddPending(_pendingColliders, c);
            }
        }
        rb.Colliders.Clear();
        // The local keeps the reference for the world removal after ForgetBody has run.
        Body body = rb.Body;
        rb.ForgetBody();
        _world.Remove(body);
    }

    internal void AddCollider(Collider2D c)
    {
        _colliders.Add(c);
        AddPending(_pendingColliders, c);
    }

    /// <summary>
    /// Leaves both lists and the world at once, so a collider disabled before its first step is
    /// never built.
    /// </summary>
    internal void RemoveCollider(Collider2D c)
    {
        _colliders.Remove(c);
        _pendingColliders.Remove(c);
        Detach(c);
    }

    internal void AddBox(BoxCollider b) => _boxes.Add(b);

    internal void AddInterpolator(FixedStepInterpolator i) => _interpolators.Add(i);

    internal void RemoveInterpolator(FixedStepInterpolator i) => _interpolators.Remove(i);

    internal void RemoveBox(BoxCollider b) => _boxes.Remove(b);

    /// <summary>
    /// Skips an item that is already queued. A collider can be queued by its own enabling and again
    /// when a body is created on its object; one entry is enough.
    /// </summary>
    private static void AddPending<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) { list.Add(item); }
    }

    // ---- the step ---------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        // The order matters: new bodies must exist before poses, forces and shapes are pushed into
        // the world, and the results can be read back only after the step.
        CreatePending();
        SyncIntoWorld(dt);
        _world.Step(dt);
        StepCount++;
        SyncFromWorld();
        for (int i = 0; i < _interpolators.Count; i++)
        {
            FixedStepInterpolator f = _interpolators[i];
            // Shifts the step history by one. An object that did not move ends up with equal
            // positions, which LateUpdate takes as nothing to blend.
            f.Previous = f.Current;
            f.Current = f.Transform.Position;
        }
    }

    public void AfterFixedStep()
    {
        // Handlers may disable, remove or destroy anything; each record is checked when its turn comes.
        for (int i = 0; i < _events.Count; i++)
        {
            CollisionRecord e = _events[i];
            // An earlier handler may have disabled or detached one side, so the pair is checked
            // again just before delivery. If either side is gone, neither object is told.
            if (!InContact(e.A) || !InContact(e.B))
            {
                continue;
            }
            // The recorded normal points from A to B, while a receiver expects it to point from
            // the other collider towards itself. A therefore gets it flipped and B gets it as it
            // is: with A below B and normal (0, 1), A sees (0, -1) and B sees (0, 1).
            _delivered.Set(e.A, e.B, e, flip: true);
            Deliver(e.A.SceneObject, _delivered);
            _delivered.Set(e.B, e.A, e, flip: false);
            Deliver(e.B.SceneObject, _delivered);
        }
        _events.Clear();
    }

    private static bool InContact(Collider2D c) => !c.IsDestroyed && c.IsActiveAndEnabled && c.Fixture is not null;

    /// <summary>
    /// Walks by index and rereads the count, so handlers may change the component list during the
    /// loop. An exception is logged per behaviour, and the remaining ones still get the collision.
    /// </summary>
    private static void Deliver(SceneObject so, Collision2D collision)
    {
        IReadOnlyList<Component> comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled && !b.IsDestroyed)
            {
                try { b.CallCollisionBegin2D(collision); }
                catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.collision begin on '{b.Name}'"); }
            }
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        // BuildFixture stores the collider in the fixture's Tag, which is the way back from a
        // physics contact to the engine's component.
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            contact.GetWorldManifold(out AetherVector2 n, out FixedArray2<AetherVector2> points);
            // A record has room for two points. With one point the second slot is still copied,
            // but PointCount keeps Collision2D.Set from reading it.
            int count = Math.Min(contact.Manifold.PointCount, 2);
            _events.Add(new CollisionRecord(a, b, new Vector2(n.X, n.Y), count,
                new Vector2(points[0].X, points[0].Y), new Vector2(points[1].X, points[1].Y)));
        }
        // True lets the contact go on to be solved; false would make the two shapes pass through
        // each other.
        return true;
    }

    /// <summary>
    /// Builds bodies first and colliders second, because Attach joins a collider to a rigidbody
    /// only if that rigidbody already has its Body. Entries that became disabled or destroyed while
    /// waiting are dropped.
    /// </summary>
    private void CreatePending()
    {
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            Rigidbody2D rb = _pendingBodies[i];
            // A body destroyed in the frame it was made (a remote copy dropping its body) never simulates.
            if (rb.Body is not null || rb.IsDestroyed || rb.DestroyRequested || !rb.IsActiveAndEnabled)
            {
                continue;
            }
            Transform t = rb.Transform;
            Vector3 p = t.Position;
            float rot = t.RotationZ;
            Body body = _world.CreateBody(new AetherVector2(p.X, p.Y), rot * (MathF.PI / 180f), Rigidbody2D.ToAether(rb.BodyType));
            rb.ConfigureNewBody(body);
            body.IgnoreCCD = !_continuous;
            // The transform's pose is taken as already synced, so the SyncIntoWorld that follows
            // does not see a move. Equal previous and current poses keep the first drawn frame
            // from blending in from the origin.
            rb.SyncedPosition = p;
            rb.SyncedRotation = rot;
            rb.PreviousPose = rb.CurrentPose = new Vector2(p.X, p.Y);
            rb.PreviousAngle = rb.CurrentAngle = rot;
            // Colliders already on the object leave their own static bodies and join this one.
            IReadOnlyList<Component> comps = rb.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Collider2D c && c.IsActiveAndEnabled && !c.IsDestroyed)
                {
                    Detach(c);
                    AddPending(_pendingColliders, c);
                }
            }
        }
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            Collider2D c = _pendingColliders[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }
            Attach(c);
        }
        _pendingColliders.Clear();
    }

    /// <summary>
    /// Gives the collider a body to live on: the rigidbody's if it is usable, otherwise a new
    /// static one at the transform's pose. It detaches first, so a collider that is already
    /// attached does not leave an old fixture or body behind.
    /// </summary>
    private void Attach(Collider2D c)
    {
        Detach(c);
        Rigidbody2D? rb = c.SceneObject.GetComponent<Rigidbody2D>();
        Transform t = c.Transform;
        if (rb is not null && rb.Body is not null && rb.IsActiveAndEnabled && !rb.DestroyRequested)
        {
            c.Body = rb.Body;
            c.Rigidbody = rb;
            c.OwnsBody = false;
            rb.Colliders.Add(c);
        }
        else
        {
            Vector3 p = t.Position;
            float rot = t.RotationZ;
            c.Body = _world.CreateBody(new AetherVector2(p.X, p.Y), rot * (MathF.PI / 180f), AetherBodyType.Static);
            c.Body.IgnoreCCD = !_continuous;
            c.OwnsBody = true;
            c.SyncedPosition = p;
            c.SyncedRotation = rot;
        }
        BuildFixture(c, t.LossyScale);
        // The new fixture changes the shape set that the rigidbody's mass is spread over, so the
        // mass is applied again.
        c.Rigidbody?.ApplyMass();
    }

    /// <summary>
    /// Replaces the fixture outright, which ends its contacts; Reshape tries to avoid that. Scale
    /// and dirty flag are recorded even when no fixture results, so a shapeless collider is tried
    /// again only after its shape or scale changes.
    /// </summary>
    private void BuildFixture(Collider2D c, Vector3 scale)
    {
        Body body = c.Body!;
        if (c.Fixture is not null)
        {
            body.Remove(c.Fixture);
            c.Fixture = null;
        }
        c.AppliedScale = scale;
        c.ShapeDirty = false;
        Fixture? f = c.CreateFixture(body, scale, SkinCompensation);
        c.Fixture = f;
        if (f is null)
        {
            return;
        }
        f.Tag = c;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        // Forgets the layer applied to the old fixture, so that ApplyLayer sets the collision
        // filter on this new one instead of returning early.
        c.AppliedLayer = -1;
        ApplyLayer(c);
    }

    /// <summary>A mirrored or resized collider keeps its contacts (no new collision-begin for a turn on the ground).</summary>
    private void Reshape(Collider2D c, Vector3 scale)
    {
        if (c.Fixture is null || !c.ReshapeFixture(c.Fixture, scale, SkinCompensation))
        {
            BuildFixture(c, scale);
        }
        else
        {
            Body body = c.Body!;
            AetherVector2 p = body.Position;
            body.SetTransformIgnoreContacts(ref p, body.Rotation); // refreshes the broad-phase box
            // A sleeping body would otherwise not react to its new shape.
            if (body.BodyType != AetherBodyType.Static) { body.Awake = true; }
            c.AppliedScale = scale;
            c.ShapeDirty = false;
        }
        c.Rigidbody?.ApplyMass();
    }

    /// <summary>
    /// Turns the object's layer into the fixture's category bit and collision mask, and does
    /// nothing while the layer is unchanged. Layer 3, for example, becomes category 1 &lt;&lt; 3 =
    /// 8. A layer outside the valid range is treated as layer 0.
    /// </summary>
    private void ApplyLayer(Collider2D c)
    {
        int layer = c.SceneObject.Layer;
        if (layer == c.AppliedLayer || c.Fixture is null)
        {
            return;
        }
        if (layer < 0 || layer >= ProjectSettings.MaxLayers) { layer = 0; }
        c.Fixture.CollisionCategories = (Category)(int)(1u << layer);
        c.Fixture.CollidesWith = (Category)(int)_host.Project.CollisionMask(layer);
        // Stores the layer as the object has it, not the corrected one, so an out-of-range layer
        // matches on the next step and is not applied again each time.
        c.AppliedLayer = c.SceneObject.Layer;
        c.Body!.Awake = c.Body.BodyType != AetherBodyType.Static;
    }

    /// <summary>
    /// Undoes Attach and may be called on a collider without a body. An own static body is removed
    /// whole; on a rigidbody only this collider's fixture goes, and the mass is worked out again
    /// from what remains.
    /// </summary>
    private void Detach(Collider2D c)
    {
        if (c.Body is null)
        {
            return;
        }
        // Has to run while the contacts still exist, because the removal below destroys them.
        WakeTouching(c.Body);
        if (c.OwnsBody)
        {
            _world.Remove(c.Body);
        }
        else if (c.Fixture is not null)
        {
            c.Body.Remove(c.Fixture);
            c.Rigidbody?.Colliders.Remove(c);
            c.Rigidbody?.ApplyMass();
        }
        c.Body = null;
        c.Fixture = null;
        c.Rigidbody = null;
        c.OwnsBody = false;
    }

    /// <summary>Bodies resting on something that goes away must not stay asleep in the air.</summary>
    private static void WakeTouching(Body body)
    {
        for (ContactEdge? e = body.ContactList; e is not null; e = e.Next)
        {
            Body other = e.Other;
            if (other.BodyType != AetherBodyType.Static && !other.Awake)
            {
                other.Awake = true;
            }
        }
    }

    /// <summary>
    /// Pushes what code changed since the last step into the world: first rigidbody poses and
    /// forces, then collider shapes, layers and the poses of static colliders. Poses are compared
    /// exactly, which works because the Synced values are read back from the transform itself.
    /// </summary>
    private void SyncIntoWorld(float dt)
    {
        Vector2 g = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D rb = _bodies[i];
            Body? body = rb.Body;
            if (body is null)
            {
                continue;
            }
            Transform t = rb.Transform;
            Vector3 p = t.Position;
            float rot = t.RotationZ;
            // A NaN differs from every value, so a broken pose always gets past the comparison and
            // reaches the Finite check. The check comes second so that unchanged poses cost
            // nothing and log nothing.
            if ((p != rb.SyncedPosition || rot != rb.SyncedRotation) && !Finite(p, rot, rb))
            {
                WritePose(rb, rb.CurrentPose, rb.CurrentAngle);
                // Read back rather than copied from CurrentPose, since conversion through a parent
                // can round the value and the difference would look like a move by code.
                rb.SyncedPosition = t.Position;
                rb.SyncedRotation = t.RotationZ;
            }
            else if (p != rb.SyncedPosition || rot != rb.SyncedRotation)
            {
                // Moved by code: teleport, no interpolation across the jump.
                var ap = new AetherVector2(p.X, p.Y);
                body.SetTransformIgnoreContacts(ref ap, rot * (MathF.PI / 180f));
                if (body.BodyType != AetherBodyType.Static) { body.Awake = true; }
                rb.SyncedPosition = p;
                rb.SyncedRotation = rot;
                rb.PreviousPose = rb.CurrentPose = new Vector2(p.X, p.Y);
                rb.PreviousAngle = rb.CurrentAngle = rot;
            }
            if (body.BodyType == AetherBodyType.Dynamic)
            {
                if (rb.PendingImpulse != Vector2.Zero)
                {
                    body.ApplyLinearImpulse(new AetherVector2(rb.PendingImpulse.X, rb.PendingImpulse.Y));
                }
                if (rb.PendingForce != Vector2.Zero)
                {
                    body.ApplyForce(new AetherVector2(rb.PendingForce.X, rb.PendingForce.Y));
                }
                float scale = rb.GravityScale;
                // Scale 1 is left to the world's own gravity and scale 0 adds nothing. Other
                // scales are added as velocity: gravity -10, scale 0.5 and dt 0.02 change the
                // vertical speed by -0.1. Sleeping bodies are skipped so that they do not build up
                // speed at rest.
                if (scale != 1f && scale != 0f && body.Awake)
                {
                    body.LinearVelocity += new AetherVector2(g.X * scale * dt, g.Y * scale * dt);
                }
            }
            // Cleared for every body type, so a push on a static or kinematic body is not saved up
            // until it turns dynamic.
            rb.PendingImpulse = Vector2.Zero;
            rb.PendingForce = Vector2.Zero;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider2D c = _colliders[i];
            if (c.Body is null)
            {
                continue;
            }
            Transform t = c.Transform;
            Vector3 scale = t.LossyScale;
            // Mirroring counts as a change too: going from x scale 1 to -1 leaves the size alone
            // but moves an offset shape to the other side.
            if (c.ShapeDirty || scale != c.AppliedScale)
            {
                Reshape(c, scale);
            }
            ApplyLayer(c);
            // A collider on a rigidbody moves with that body, which the loop above has already
            // placed; only static colliders follow their own transform.
            if (c.OwnsBody)
            {
                Vector3 p = t.Position;
                float rot = t.RotationZ;
                if ((p != c.SyncedPosition || rot != c.SyncedRotation) && !Finite(p, rot, c))
                {
                    t.Position = c.SyncedPosition;
                }
                else if (p != c.SyncedPosition || rot != c.SyncedRotation)
                {
                    // Wakes whatever rests on the collider at its old place before it moves away.
                    WakeTouching(c.Body);
                    var ap = new AetherVector2(p.X, p.Y);
                    c.Body.SetTransformIgnoreContacts(ref ap, rot * (MathF.PI / 180f));
                    c.SyncedPosition = p;
                    c.SyncedRotation = rot;
                }
            }
        }
    }

    /// <summary>A pose that is not a number would poison the solver for every body it touches; it is refused.</summary>
    private static bool Finite(Vector3 p, float rot, Component owner)
    {
        if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(rot))
        {
            return true;
        }
        Log.Warning($"'{owner.Name}' was moved to an invalid position {p}; it is put back where its body is.");
        return false;
    }

    private void SyncFromWorld()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D rb = _bodies[i];
            Body? body = rb.Body;
            if (body is null || body.BodyType == AetherBodyType.Static)
            {
                continue;
            }
            Vector2 p = Rigidbody2D.ToNumerics(body.Position);
            // The body keeps radians, the transform degrees. With fixed rotation the known angle
            // is kept, so rounding in the conversion cannot show up as a turn.
            float angle = rb.FixedRotation ? rb.CurrentAngle : body.Rotation * (180f / MathF.PI);
            // Shifted even when the body did not move; once both poses are equal, LateUpdate stops
            // blending.
            rb.PreviousPose = rb.CurrentPose;
            rb.PreviousAngle = rb.CurrentAngle;
            rb.CurrentPose = p;
            rb.CurrentAngle = angle;
            if (p.X != rb.SyncedPosition.X || p.Y != rb.SyncedPosition.Y || angle != rb.SyncedRotation)
            {
                WritePose(rb, p, angle);
                // Storing what the transform now reports keeps the next SyncIntoWorld from taking
                // this write for a teleport.
                rb.SyncedPosition = rb.Transform.Position;
                rb.SyncedRotation = rb.Transform.RotationZ;
            }
        }
    }

    /// <summary>Writes a simulated pose into the transform without it counting as a move by code.</summary>
    private static void WritePose(Rigidbody2D rb, Vector2 p, float angle)
    {
        Transform t = rb.Transform;
        t.SuppressChangeNotice = true;
        try
        {
            // The simulation is flat, so the transform keeps its own depth.
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            float parentRot = t.Parent?.RotationZ ?? 0f;
            // The angle is in world space but is written locally: world 50 under a parent turned
            // by 20 gives local 30.
            float local = angle - parentRot;
            if (t.LocalRotationZ != local) { t.LocalRotationZ = local; }
        }
        finally
        {
            // Reset even if a write throws, or later moves by code would go unnoticed.
            t.SuppressChangeNotice = false;
        }
    }

    // ---- interpolation for drawing ----------------------------------------------------------

    public void LateUpdate(float dt)
    {
        // The share of a fixed step that has passed since the last one. Drawing between the last
        // two poses therefore trails the simulation by up to one step.
        float alpha = Time.FixedInterpolation;
        for (int i = 0; i < _interpolators.Count; i++)
        {
            FixedStepInterpolator f = _interpolators[i];
            Transform t = f.Transform;
            if (f.Previous == f.Current || t.Position != f.Current)
            {
                continue; // still, or moved outside the physics steps: show it where it is
            }
            t.Position = Vector3.Lerp(f.Previous, f.Current, alpha);
            // Read back from the transform so that EndOfFrame can compare exactly and tell whether
            // anyone has moved the object since.
            f.Drawn = t.Position;
            f.ShowsInterpolated = true;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D rb = _bodies[i];
            rb.ShowsInterpolated = false;
            if (!rb.Interpolate || rb.Body is null || rb.BodyType == RigidbodyType2D.Static
                || (rb.PreviousPose == rb.CurrentPose && rb.PreviousAngle == rb.CurrentAngle))
            {
                continue;
            }
            Transform t = rb.Transform;
            if (t.Position != rb.SyncedPosition || t.RotationZ != rb.SyncedRotation)
            {
                continue; // moved by code since the step: show where the code put it
            }
            Vector2 p = Vector2.Lerp(rb.PreviousPose, rb.CurrentPose, alpha);
            // At alpha 0.25, a turn from 10 to 30 degrees is drawn at 15.
            float a = rb.PreviousAngle + (rb.CurrentAngle - rb.PreviousAngle) * alpha;
            WritePose(rb, p, a);
            rb.ShowsInterpolated = true;
            rb.InterpolatedPosition = t.Position;
            rb.InterpolatedRotation = t.RotationZ;
        }
    }

    /// <summary>After drawing, the transforms get their simulated poses back for the next frame's code.</summary>
    public void EndOfFrame()
    {
        for (int i = 0; i < _interpolators.Count; i++)
        {
            FixedStepInterpolator f = _interpolators[i];
            // Restores only an object that is still where LateUpdate put it; a position set by
            // code in the meantime wins.
            if (f.ShowsInterpolated && !f.IsDestroyed && f.Transform.Position == f.Drawn)
            {
                f.Transform.Position = f.Current;
            }
            f.ShowsInterpolated = false;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D rb = _bodies[i];
            if (!rb.ShowsInterpolated)
            {
                continue;
            }
            rb.ShowsInterpolated = false;
            Transform t = rb.Transform;
            // If code moved the body after LateUpdate, the pose is left alone. It then differs
            // from the Synced pose, and the next SyncIntoWorld teleports the body there.
            if (t.Position == rb.InterpolatedPosition && t.RotationZ == rb.InterpolatedRotation)
            {
                WritePose(rb, rb.CurrentPose, rb.CurrentAngle);
                rb.SyncedPosition = t.Position;
                rb.SyncedRotation = t.RotationZ;
            }
        }
    }

    public void Shutdown()
    {
        // Collisions recorded but not yet delivered are dropped, so no handler runs during
        // shutdown.
        _events.Clear();
        _world.Clear();
        _bodies.Clear();
        _colliders.Clear();
        _boxes.Clear();
        _interpolators.Clear();
    }
}
