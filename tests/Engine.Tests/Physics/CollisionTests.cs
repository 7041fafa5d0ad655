/*
 * Checks which 2D contacts are made, what each side is told about them, and what happens when
 * layers, colliders or bodies change during the simulation. Tests build objects with PhysicsScene,
 * let the host run, and read the CollisionLog that its Ground and Box builders attach. Each
 * receiver has its own log, so several tests compare both sides of one contact. The callback tests
 * use CollisionLog.OnHit to act in the middle of delivery, then look at PhysicsScene.Errors to
 * learn whether an exception was logged.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Physics;

public sealed class CollisionTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Compares by distance, so errors in x and y count together, and a distance equal to the
    /// tolerance still passes.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_box_landing_on_the_ground_gets_one_begin_on_each_side_with_normals_pointing_at_the_receiver()
    {
        SceneObject ground = _scene.Ground();
        SceneObject box = _scene.Box("Box", new Vector2(0, 3));

        _scene.Host.RunFor(2f);

        // The box falls 2.5 units in about 0.7 s and then lies still for the rest of the 2 s. A
        // single entry therefore also shows that a lasting contact is not reported again.
        CollisionLog.Entry onBox = Assert.Single(box.GetComponent<CollisionLog>()!.Entries);
        CollisionLog.Entry onGround = Assert.Single(ground.GetComponent<CollisionLog>()!.Entries);
        Assert.Equal("Ground", onBox.Other);
        Assert.Equal("Ground", onBox.Tag);
        Assert.Equal("Box", onGround.Other);
        Assert.Equal("Object", onGround.Tag);
        Assert.Same(ground.GetComponent<BoxCollider2D>(), onBox.OtherCollider);
        Assert.Same(box.GetComponent<BoxCollider2D>(), onBox.Own);
        Assert.Equal(2, onBox.Normals.Length);
        // Each side sees the normal that points towards itself: up for the box, down for the
        // ground.
        foreach (Vector2 n in onBox.Normals) { AssertNear(new Vector2(0, 1), n); }
        foreach (Vector2 n in onGround.Normals) { AssertNear(new Vector2(0, -1), n); }
        // The two points are the bottom corners of the box, on the ground's top face.
        Assert.All(onBox.Points, p => Assert.InRange(p.Y, -0.05f, 0.05f));
        // The box is 1 wide, so its two bottom corners should be about 1 apart. The order of the
        // points is left open by taking the absolute value.
        Assert.InRange(MathF.Abs(onBox.Points[0].X - onBox.Points[1].X), 0.9f, 1.05f);
        Assert.Empty(_scene.Errors);
    }

    [Theory]
    [InlineData(1f, -1f)]  // moving right into a wall on the right: pushed back to the left
    [InlineData(-1f, 1f)]  // moving left into a wall on the left
    public void Side_contacts_have_horizontal_normals(float direction, float expectedNormalX)
    {
        SceneObject wall = _scene.Box("Wall", new Vector2(3f * direction, 0), tag: "Human");
        // The wall is built with Box, which gives it a CollisionLog, and is then made static so
        // that the hit cannot push it away.
        wall.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
        SceneObject mover = _scene.Box("Mover", Vector2.Zero, tag: "Player");
        Rigidbody2D rb = mover.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 0f;
        // The facing sides start 2 apart, from 0.5 to 2.5, so at 4 units/s the hit comes after
        // about 0.5 s of the 1.5 s run.
        rb.Velocity = new Vector2(4f * direction, 0);

        _scene.Host.RunFor(1.5f);

        CollisionLog.Entry hit = Assert.Single(mover.GetComponent<CollisionLog>()!.Entries);
        Assert.Equal("Human", hit.Tag);
        Assert.All(hit.Normals, n => AssertNear(new Vector2(expectedNormalX, 0), n));
        CollisionLog.Entry other = Assert.Single(wall.GetComponent<CollisionLog>()!.Entries);
        // The wall receives the same contact with the normal turned round.
        Assert.All(other.Normals, n => AssertNear(new Vector2(-expectedNormalX, 0), n));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Object", true)]
    [InlineData("Player_Overwhelming", false)] // only collides with the ground
    public void Layers_collide_as_the_project_matrix_says(string fallingLayer, bool stops)
    {
        // Placed out of reach: a free fall of 1.5 s covers about 11 units, so a faller that passes
        // the slab from y = 3 is still near -8 at the end and its log must be empty.
        _scene.Ground(top: -20f);
        SceneObject slab = _scene.Box("Slab", Vector2.Zero, layer: "Object", size: new Vector2(6, 1));
        slab.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
        SceneObject faller = _scene.Box("Faller", new Vector2(0, 3), layer: fallingLayer);

        _scene.Host.RunFor(1.5f);

        float y = faller.Transform.Position.Y;
        if (stops)
        {
            // The slab's top is at 0.5, so a unit box resting on it has its centre at 1.
            Assert.InRange(y, 0.95f, 1.05f);
            Assert.Single(faller.GetComponent<CollisionLog>()!.Entries);
        }
        else
        {
            Assert.True(y < -1f, $"should have fallen through, y = {y}");
            Assert.Empty(faller.GetComponent<CollisionLog>()!.Entries);
            Assert.Empty(slab.GetComponent<CollisionLog>()!.Entries);
        }
    }

    [Fact]
    public void Switching_layers_at_run_time_changes_what_the_body_collides_with()
    {
        _scene.Ground(top: -10f);
        SceneObject slab = _scene.Box("Slab", Vector2.Zero, layer: "Object", size: new Vector2(6, 1));
        slab.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
        SceneObject avatar = _scene.Box("Avatar", new Vector2(0, 2), layer: "Player");

        _scene.Host.RunFor(1.5f);
        Assert.InRange(avatar.Transform.Position.Y, 0.95f, 1.05f);

        // Protected: the slab no longer holds it (the body is asleep by now and must be woken).
        avatar.Layer = Layers.NameToLayer("Player_Overwhelming");
        _scene.Host.RunFor(1f);
        // The avatar is still falling here, some 5 units below where it rested and well above the
        // ground at -10. Its current height is the reference for the next slab.
        float y = avatar.Transform.Position.Y;
        Assert.True(y < -1f, $"should fall through the slab, y = {y}");

        // Back to normal above a second slab: it lands there.
        SceneObject lower = _scene.Box("Lower", new Vector2(0, y - 3f), layer: "Object", size: new Vector2(6, 1));
        lower.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
        avatar.Layer = Layers.NameToLayer("Player");
        _scene.Host.RunFor(1.5f);
        // The lower slab is centred at y - 3 with its top at y - 2.5, so the avatar comes to rest
        // at y - 2.
        Assert.InRange(avatar.Transform.Position.Y, y - 2.05f, y - 1.95f);
        Assert.Contains(avatar.GetComponent<CollisionLog>()!.Entries, e => e.Other == "Lower");
    }

    [Fact]
    public void A_disabled_collider_makes_no_more_contacts()
    {
        SceneObject ground = _scene.Ground();
        SceneObject box = _scene.Box("Box", new Vector2(0, 2));
        _scene.Host.RunFor(1.5f);
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
        CollisionLog log = box.GetComponent<CollisionLog>()!;
        // Forgets the landing, so the Empty check at the end covers only what happens after the
        // ground is switched off.
        log.Entries.Clear();

        // Nothing on the box itself is changed, so its fall shows that disabling a collider also
        // wakes the bodies resting on it.
        ground.GetComponent<BoxCollider2D>()!.Enabled = false;
        _scene.Host.RunFor(0.5f);
        Assert.True(box.Transform.Position.Y < 0f, "the resting box must wake and fall");

        // A second box falling onto the fallen one's disabled collider passes through it too.
        box.GetComponent<BoxCollider2D>()!.Enabled = false;
        SceneObject second = _scene.Box("Second", new Vector2(0, box.Transform.Position.Y + 2f));
        second.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -1);
        _scene.Host.RunFor(1f);
        Assert.Empty(log.Entries);
        Assert.Empty(second.GetComponent<CollisionLog>()!.Entries);
        Assert.DoesNotContain(ground.GetComponent<CollisionLog>()!.Entries, e => e.Other == "Second");
    }

    /// <summary>
    /// These strings are matched again in the callback and in the final checks. Neither switch has
    /// a default, so a new action needs a case in both or it is silently skipped.
    /// </summary>
    public static TheoryData<string> CallbackActions => new() { "destroy body", "destroy object", "disable collider", "make static", "deactivate object", "destroy other object" };

    [Theory]
    [MemberData(nameof(CallbackActions))]
    public void Changing_or_removing_bodies_inside_a_collision_callback_is_safe(string action)
    {
        SceneObject ground = _scene.Ground();
        SceneObject box = _scene.Box("Box", new Vector2(0, 2));
        // Shifted by only 0.2, so it comes down on the box if the box can still be hit.
        SceneObject neighbour = _scene.Box("Neighbour", new Vector2(0.2f, 4));
        int calls = 0;
        // May run more than once, for example for the ground and later for the neighbour, so the
        // test asks only for at least one call.
        box.GetComponent<CollisionLog>()!.OnHit = (log, c) =>
        {
            calls++;
            switch (action)
            {
                case "destroy body": EngineObject.Destroy(log.GetComponent<Rigidbody2D>()); break;
                case "destroy object": EngineObject.Destroy(log.SceneObject); break;
                case "disable collider": log.GetComponent<BoxCollider2D>()!.Enabled = false; break;
                case "make static": log.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static; break;
                case "deactivate object": log.SceneObject.SetActive(false); break;
                // Here c.SceneObject is the object that was hit. The box reaches the ground first,
                // so the ground is the first to go.
                case "destroy other object": EngineObject.Destroy(c.SceneObject); break;
            }
        };
        // One step puts the bodies into the world before they are counted, and is too short for
        // the box to land. The ground has no Rigidbody2D, yet its collider counts as a body, which
        // makes three.
        _scene.Host.Step(0.02f);
        int bodiesBefore = _scene.Module.BodyCount;
        Assert.Equal(3, bodiesBefore);

        _scene.Host.RunFor(3f);

        Assert.Empty(_scene.Errors);
        Assert.True(calls >= 1);
        switch (action)
        {
            case "destroy object":
                // The variable still holds its reference, so this relies on the engine's own ==
                // operator treating a destroyed object as null. Assert.Null would look at the
                // reference and fail.
                Assert.True(box == null);
                Assert.Equal(bodiesBefore - 1, _scene.Module.BodyCount);
                break;
            case "destroy body":
                // The collider stays as a static one: the neighbour lands on it.
                Assert.True(box.GetComponent<Rigidbody2D>() == null);
                Assert.Equal(bodiesBefore, _scene.Module.BodyCount);
                Assert.InRange(neighbour.Transform.Position.Y, box.Transform.Position.Y + 0.95f, box.Transform.Position.Y + 1.05f);
                break;
            case "destroy other object":
                Assert.True(ground == null);
                Assert.True(box.Transform.Position.Y < -5f, "with the ground gone the box falls");
                break;
            case "disable collider":
            case "deactivate object":
                // Without its collider the box falls on, while an inactive one stays near its
                // landing height of 0.5, so a single upper bound fits both.
                Assert.True(box.Transform.Position.Y < 1f);
                break;
            case "make static":
                // The box freezes where it landed, at about 0.5, and the neighbour comes to rest
                // one unit higher.
                Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
                Assert.InRange(neighbour.Transform.Position.Y, 1.4f, 1.6f);
                break;
        }
    }

    [Fact]
    public void A_behaviour_that_throws_in_its_collision_callback_does_not_stop_delivery_to_the_other_side()
    {
        SceneObject ground = _scene.Ground();
        SceneObject box = _scene.Box("Box", new Vector2(0, 1));
        box.GetComponent<CollisionLog>()!.OnHit = (_, _) => throw new InvalidOperationException("boom");

        _scene.Host.RunFor(1f);

        // The box's callback throws while the contact is being delivered, but the ground must
        // still get its own entry, and the exception must turn up in the error log.
        Assert.Single(ground.GetComponent<CollisionLog>()!.Entries);
        Assert.Contains(_scene.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}
