/*
 * Drives the 2D physics through a headless host and checks where bodies end up and which pose
 * other code gets to see. Each test builds its objects with the shared PhysicsScene, moves time on
 * with Host.RunFor or Host.Step, then reads transforms and Rigidbody2D values back. The expected
 * numbers rest on the fixed step of 0.02 s and the gravity of -9.81 set in
 * PhysicsScene.ProjectJson. For the drawing tests, StepFollower moves its object inside the fixed
 * step, while PositionProbe records what per-frame code reads, to be compared with what the
 * renderer callback reads.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with an
    /// empty scene. Dispose has to run afterwards because PhysicsScene subscribes to a static log
    /// event.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 3f)]
    public void Boxes_rest_exactly_on_the_ground_despite_the_collision_skin(float width, float height)
    {
        _scene.Ground(top: 1f);
        SceneObject box = _scene.Box("Box", new Vector2(0, 4), size: new Vector2(width, height));

        _scene.Host.RunFor(3f);

        // Position is the centre, so half the height leads to the bottom face. For height 3 on a
        // ground top of 1, the centre should rest at 2.5 and 2.5 - 1.5 gives 1.
        float bottom = box.Transform.Position.Y - height / 2f;
        Assert.InRange(bottom, 1f - 0.003f, 1f + 0.003f);
    }

    [Fact]
    public void A_stack_of_boxes_rests_face_to_face()
    {
        _scene.Ground();
        SceneObject lower = _scene.Box("Lower", new Vector2(0, 1));
        SceneObject upper = _scene.Box("Upper", new Vector2(0, 3));

        _scene.Host.RunFor(3f);

        // Unit boxes resting face to face have their centres at 0.5 and 1.5. The upper tolerance
        // is 0.006, twice the lower one, because the small errors of two contacts add up there.
        Assert.InRange(lower.Transform.Position.Y, 0.497f, 0.503f);
        Assert.InRange(upper.Transform.Position.Y, 1.494f, 1.506f);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_follows_its_velocity()
    {
        SceneObject box = _scene.Box("Box", new Vector2(0, 5));
        Rigidbody2D rb = box.GetComponent<Rigidbody2D>()!;
        // Box builds a dynamic body, so this switches it before its first step. BodyType has to
        // report the change at once, without waiting for the simulation.
        rb.IsKinematic = true;
        rb.Velocity = new Vector2(2f, -1f);
        Assert.Equal(RigidbodyType2D.Kinematic, rb.BodyType);

        _scene.Host.RunFor(1f);

        Vector3 p = box.Transform.Position;
        // 50 steps of 0.02 s; the frame may end between steps, so allow one step of travel.
        Assert.InRange(p.X, 2f - 0.05f, 2f + 0.001f);
        // One second at (2, -1) takes the box from (0, 5) to (2, 4). A missing last step leaves x
        // short by 0.04 and y high by 0.02, which is why the two ranges are open on opposite
        // sides.
        Assert.InRange(p.Y, 4f - 0.001f, 4f + 0.025f);
        // Gravity would have added about -9.8 to y during that second, so an unchanged velocity
        // shows that it was not applied.
        Assert.Equal(new Vector2(2f, -1f), rb.Velocity);

        // A dynamic body dropped on the kinematic one is carried, the kinematic one does not sink.
        rb.Velocity = Vector2.Zero;
        // Both boxes are 1 high, so a rider 2 above the centre falls through a gap of 1 and should
        // come to rest exactly 1 above it.
        SceneObject rider = _scene.Box("Rider", new Vector2(p.X, p.Y + 2f));
        _scene.Host.RunFor(1.5f);
        Assert.InRange(box.Transform.Position.Y, p.Y - 0.001f, p.Y + 0.001f);
        Assert.InRange(rider.Transform.Position.Y, p.Y + 0.99f, p.Y + 1.01f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        // There is no ground here, so nothing ends the fall before the second is over.
        SceneObject box = _scene.Box("Box", new Vector2(0, 0));
        box.GetComponent<Rigidbody2D>()!.GravityScale = scale;

        _scene.Host.RunFor(1f);

        // About g/2 per second squared for each unit of scale (semi-implicit steps fall a little further).
        float fallen = -box.Transform.Position.Y;
        float expected = 0.5f * 9.81f * scale;
        // For scale 1 the expected fall is 4.905, and 50 semi-implicit steps give 9.81 * 0.0004 *
        // 1275, about 5.00, inside the upper margin of 8 %. For scale 0 both factors vanish and
        // only the 0.001 is left, so the box must stay where it is.
        Assert.InRange(fallen, expected * 0.95f - 0.001f, expected * 1.08f + 0.001f);
    }

    [Fact]
    public void Moving_a_transform_by_code_teleports_the_body()
    {
        _scene.Ground();
        SceneObject box = _scene.Box("Box", new Vector2(0, 0.5f));
        _scene.Host.RunFor(0.5f);

        box.Transform.Position = new Vector3(5f, 3f, 0f);
        // One step of gravity moves the box down by only about 9.81 * 0.02 * 0.02 = 0.004, so y
        // must still be just under 3. A body that had kept its old pose would pull the transform
        // back to x = 0.
        _scene.Host.Step(0.02f);
        Assert.InRange(box.Transform.Position.X, 4.999f, 5.001f);
        Assert.InRange(box.Transform.Position.Y, 2.9f, 3f);
        // Reads the body itself, since a transform that moved alone would pass the checks above.
        Assert.InRange(box.GetComponent<Rigidbody2D>()!.Position.X, 4.999f, 5.001f);

        _scene.Host.RunFor(2f);
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
        Assert.InRange(box.Transform.Position.X, 4.99f, 5.01f);
    }

    [Fact]
    public void Drawing_sees_poses_between_steps_while_code_sees_the_simulated_pose()
    {
        SceneObject box = _scene.Box("Box", Vector2.Zero);
        Rigidbody2D rb = box.GetComponent<Rigidbody2D>()!;
        // With no gravity and a speed of 1 unit/s, x equals the simulated time, so one physics
        // step is 0.02 units.
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(1f, 0f);
        // Filled from the renderer callback, while seenByCode is filled from OnUpdate and
        // OnLateUpdate. Both read the same Transform, so any difference comes from when it is
        // read.
        var drawn = new List<float>();
        var seenByCode = new List<float>();
        ((HeadlessPlatform)_scene.Host.Platform).Renderer = _ => drawn.Add(box.Transform.Position.X);
        box.AddComponent<PositionProbe>().Seen = seenByCode;

        // A frame of 1/60 s is shorter than the 0.02 s step, so frames end between steps and
        // interpolation has something to do. Twelve frames make 0.2 s, or about ten steps.
        for (int i = 0; i < 12; i++) { _scene.Host.Step(1f / 60f); }

        // Code only ever sees whole steps (multiples of 0.02 units at 1 unit/s).
        Assert.All(seenByCode, x => Assert.InRange(x / 0.02f - MathF.Round(x / 0.02f), -0.01f, 0.01f));
        // Drawing sees in-between poses that never run ahead of the simulation and keep increasing.
        Assert.Contains(drawn, x => MathF.Abs(x / 0.02f - MathF.Round(x / 0.02f)) > 0.1f);
        for (int i = 1; i < drawn.Count; i++) { Assert.True(drawn[i] >= drawn[i - 1] - 1e-6f, $"frame {i}: {drawn[i]} < {drawn[i - 1]}"); }
        Assert.True(drawn[^1] <= rb.Position.X + 1e-5f);
    }

    [Fact]
    public void An_object_moved_in_physics_steps_is_drawn_in_step_with_interpolated_bodies()
    {
        SceneObject box = _scene.Box("Box", Vector2.Zero);
        Rigidbody2D rb = box.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(1f, 0f);
        SceneObject follower = SceneObject.Create("Camera");
        follower.AddComponent<StepFollower>().Target = box.Transform;
        // The follower has no Rigidbody2D, so its drawn pose depends on this component. If it were
        // drawn at whole steps beside an interpolated box, the gap would change from frame to
        // frame.
        follower.AddComponent<FixedStepInterpolator>();
        var gaps = new List<float>();
        var seenByCode = new List<float>();
        ((HeadlessPlatform)_scene.Host.Platform).Renderer = _ => gaps.Add(follower.Transform.Position.X - box.Transform.Position.X);
        follower.AddComponent<PositionProbe>().Seen = seenByCode;

        for (int i = 0; i < 30; i++) { _scene.Host.Step(1f / 60f); }

        // Drawn together, the follower keeps the same distance to the body in every frame (it copies the
        // body before each step, so it trails by one step).
        List<float> steady = gaps.Skip(3).ToList();
        Assert.True(steady.Max() - steady.Min() < 1e-4f, $"gaps vary: {string.Join(", ", steady)}");
        // Code sees whole steps only.
        Assert.All(seenByCode, x => Assert.InRange(x / 0.02f - MathF.Round(x / 0.02f), -0.01f, 0.01f));
    }

    [Fact]
    public void Values_set_before_the_first_step_are_kept_and_removing_the_body_leaves_a_static_collider()
    {
        _scene.Ground();
        SceneObject box = _scene.Box("Box", new Vector2(0, 3));
        Rigidbody2D rb = box.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(3f, 0f);
        // Read back before any step has run, so the value must be held even though nothing has
        // been simulated yet.
        Assert.Equal(new Vector2(3f, 0f), rb.Velocity);
        _scene.Host.Step(0.02f);
        Assert.InRange(rb.Velocity.X, 2.99f, 3.01f);
        Assert.True(rb.Velocity.Y < 0f);

        EngineObject.Destroy(rb);
        // Gives the destruction a step to take effect before the pose is recorded. The comparison
        // after the half second is exact, so no drift at all is allowed.
        _scene.Host.Step(0.02f);
        Vector3 frozen = box.Transform.Position;
        _scene.Host.RunFor(0.5f);
        Assert.Equal(frozen, box.Transform.Position);

        // Still collides, now as a static collider that code may move.
        box.Transform.Position = new Vector3(-4f, 2f, 0f);
        // The box now has its top at 2.5, so the unit faller should come to rest with its centre
        // at 3.
        SceneObject faller = _scene.Box("Faller", new Vector2(-4f, 5f));
        _scene.Host.RunFor(2f);
        Assert.InRange(faller.Transform.Position.Y, 2.99f, 3.01f);
        Assert.Contains(faller.GetComponent<CollisionLog>()!.Entries, e => e.Other == "Box");
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void A_body_destroyed_in_the_frame_it_was_made_never_simulates()
    {
        SceneObject copy = _scene.Box("RemoteCopy", new Vector2(0, 3));
        // Destroyed before any step has run. The box must then keep its exact starting position,
        // while its collider stays and catches the faller at 3 + 1 = 4.
        EngineObject.Destroy(copy.GetComponent<Rigidbody2D>());

        _scene.Host.RunFor(1f);

        Assert.Equal(new Vector3(0, 3, 0), copy.Transform.Position);
        SceneObject faller = _scene.Box("Faller", new Vector2(0, 6));
        _scene.Host.RunFor(2f);
        Assert.InRange(faller.Transform.Position.Y, 3.99f, 4.01f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Continuous_collision_stops_fast_bodies_at_thin_colliders_and_can_be_switched_off(bool continuous, bool stopped)
    {
        _scene.Module.ContinuousCollision = continuous;
        SceneObject wall = SceneObject.Create("Wall");
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        // The wall spans x from 4.95 to 5.05. At 1.8 units per step the bullet is at 3.6 and then
        // at 5.4, where its left edge is already at 5.3, so the two never overlap at the end of a
        // step and only a sweep between steps can find the hit.
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.1f, 4f);
        SceneObject bullet = _scene.Box("Bullet", Vector2.Zero, size: new Vector2(0.2f, 0.2f));
        Rigidbody2D rb = bullet.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(90f, 0f); // 1.8 units per step

        _scene.Host.RunFor(0.3f);

        // The comparison binds tighter than ==, so this reads as stopped == (x < 5). Unhindered,
        // the bullet would be near x = 27.
        Assert.True(stopped == bullet.Transform.Position.X < 5f, $"x = {bullet.Transform.Position.X}, v = {rb.Velocity}");
    }

    [Fact]
    public void Turning_or_resizing_on_the_ground_does_not_begin_the_ground_contact_again()
    {
        _scene.Ground();
        SceneObject avatar = _scene.Box("Avatar", new Vector2(0, 1), tag: "Player");
        _scene.Host.RunFor(1f);
        CollisionLog log = avatar.GetComponent<CollisionLog>()!;
        Assert.Single(log.Entries);

        for (int i = 0; i < 6; i++)
        {
            // Alternates between mirrored and normal, changing the collider's scale six times
            // while it touches the ground. A contact that was dropped and made anew would add a
            // second entry to the log.
            avatar.Transform.LocalScale = new Vector3(i % 2 == 0 ? -1f : 1f, 1f, 1f);
            _scene.Host.RunFor(0.1f);
        }
        avatar.GetComponent<BoxCollider2D>()!.Size = new Vector2(2f, 1f);
        _scene.Host.RunFor(0.5f);

        Assert.Single(log.Entries);
        Assert.InRange(avatar.Transform.Position.Y, 0.49f, 0.51f);
    }

    [Fact]
    public void Invalid_positions_and_velocities_are_refused_and_the_world_keeps_running()
    {
        _scene.Ground();
        SceneObject box = _scene.Box("Box", new Vector2(0, 2));
        SceneObject other = _scene.Box("Other", new Vector2(3, 2));
        _scene.Host.RunFor(0.5f);

        // After half a second the box is still in the air, at about y = 0.75. Ending at rest on
        // 0.5 therefore shows that it went on falling from its last valid pose.
        box.Transform.Position = new Vector3(float.NaN, 1f, 0f);
        other.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(float.PositiveInfinity, 0f);
        _scene.Host.RunFor(1.5f);

        Assert.InRange(other.Transform.Position.Y, 0.49f, 0.51f);
        Assert.InRange(other.Transform.Position.X, 2.99f, 3.01f);
        Assert.InRange(box.GetComponent<Rigidbody2D>()!.Position.Y, 0.49f, 0.51f);
        // The transform must have returned to the body's pose, with no NaN left in x.
        Assert.Equal(new Vector3(0f, box.GetComponent<Rigidbody2D>()!.Position.Y, 0f), box.Transform.Position);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void Mirroring_an_object_keeps_its_collider_on_the_right_side()
    {
        _scene.Ground(top: 0f);
        SceneObject box = _scene.Box("Box", new Vector2(0, 3));
        BoxCollider2D col = box.GetComponent<BoxCollider2D>()!;
        // Unmirrored, the collider would cover x from 1.5 to 2.5 and the probe at -2 would reach
        // the ground, level with the box. Resting 1 higher is possible only if the offset is
        // mirrored with the scale.
        col.Offset = new Vector2(2f, 0f);
        box.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        SceneObject probe = _scene.Box("Probe", new Vector2(-2f, 6f));
        probe.GetComponent<Rigidbody2D>()!.Mass = 0.1f;

        _scene.Host.RunFor(3f);

        // The mirrored collider sits at x = -2 and catches the probe there.
        Assert.InRange(probe.Transform.Position.Y, box.Transform.Position.Y + 0.99f, box.Transform.Position.Y + 1.01f);
    }
}

/// <summary>Copies a target's position in every physics step, the way a follow camera does.</summary>
public sealed class StepFollower : Behaviour
{
    public Transform? Target { get; set; }

    protected override void OnFixedUpdate()
    {
        // With no target the follower stays where it is. Because the copy is made in the fixed
        // callback, its position changes only with physics steps.
        if (Target is not null) { Transform.Position = Target.Position; }
    }
}

/// <summary>Records its object's x in every per-frame callback.</summary>
public sealed class PositionProbe : Behaviour
{
    /// <summary>
    /// The test supplies and keeps the list. While it is null, samples are dropped.
    /// </summary>
    public List<float>? Seen { get; set; }

    protected override void OnUpdate() => Seen?.Add(Transform.Position.X);

    /// <summary>
    /// Adds a second sample in the same frame, so a pose that changed between the two callbacks
    /// would be recorded as well.
    /// </summary>
    protected override void OnLateUpdate() => Seen?.Add(Transform.Position.X);
}
