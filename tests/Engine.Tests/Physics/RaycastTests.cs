/*
 * Checks ray queries against 3D BoxCollider zones: which box is reported, where it is hit, and
 * which boxes are passed over. Zone builds the boxes, and the static EnginePhysics methods query
 * them, mostly along +Z from a negative z. The alias is needed because the plain name Physics
 * would mean the enclosing test namespace here.
 */
using System.Numerics;
using Cratefall.Engine;
using EnginePhysics = Cratefall.Engine.Physics;

namespace Cratefall.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// The queries name no host, and building this scene is what starts one for the objects and
    /// rays below.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static BoxCollider Zone(string name, Vector3 position, Vector3 size, Vector3? center = null, Transform? parent = null)
    {
        SceneObject so = SceneObject.Create(name, parent);
        // A local position, so under a parent the zone takes on the parent's offset and scale.
        so.Transform.LocalPosition = position;
        BoxCollider b = so.AddComponent<BoxCollider>();
        b.Size = size;
        b.Center = center ?? Vector3.Zero;
        return b;
    }

    [Fact]
    public void The_ray_returns_the_nearest_of_overlapping_boxes_whatever_their_order()
    {
        // Created in the order far, near, middle, so returning either the first or the last box
        // would give the wrong answer.
        Zone("Far", new Vector3(0, 0, 5), new Vector3(10, 10, 1));
        Zone("Near", new Vector3(0, 0, 1), new Vector3(2, 2, 1));
        Zone("Middle", new Vector3(0, 0, 3), new Vector3(10, 10, 1));

        Assert.True(EnginePhysics.Raycast(new Vector3(0.5f, 0.5f, -100f), Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("Near", hit.SceneObject!.Name);
        // The near box is 1 deep around z = 1, so its front face is at 0.5, which is 100.5 from
        // the start at -100. The normal points back along the ray.
        Assert.Equal(100.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // Outside the small box the middle one is first.
        Assert.Equal("Middle", EnginePhysics.Raycast(new Vector3(3f, 0, -100f), Vector3.UnitZ, 1000f)!.Value.SceneObject!.Name);
    }

    [Theory]
    [InlineData(4.99f, 0f, "Zone")]
    [InlineData(5.01f, 0f, null)]
    [InlineData(0f, 2.99f, "Zone")]
    [InlineData(0f, -3.01f, null)]
    public void A_zone_is_hit_only_inside_its_scaled_and_offset_box(float x, float y, string? expected)
    {
        // Centre offset (+2.5, 0) in a parent scaled by 2: covers x in [0, 5], y in [-3, 3].
        SceneObject parent = SceneObject.Create("Layer");
        // Doubles both offset and size: the centre moves to 1.25 * 2 = 2.5 and the half width
        // becomes 2.5, which gives x from 0 to 5. The height of 6 gives y from -3 to 3.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Zone("Zone", Vector3.Zero, new Vector3(2.5f, 3f, 1f), new Vector3(1.25f, 0f, 0f), parent.Transform);

        RaycastHit? hit = EnginePhysics.Raycast(new Vector3(x, y, -100f), Vector3.UnitZ, 1000f);

        // A miss gives a null hit, which the ?. chain carries through to match the null in the
        // test data.
        Assert.Equal(expected, hit?.SceneObject?.Name);
    }

    [Fact]
    public void Disabled_zones_inactive_objects_distance_and_layer_limits_are_respected()
    {
        BoxCollider near = Zone("Near", new Vector3(0, 0, 0), new Vector3(2, 2, 1));
        BoxCollider far = Zone("Far", new Vector3(0, 0, 10), new Vector3(2, 2, 1));
        Vector3 origin = new(0, 0, -10f);

        near.Enabled = false;
        Assert.Equal("Far", EnginePhysics.Raycast(origin, Vector3.UnitZ, 100f)!.Value.SceneObject!.Name);
        // The far box begins at z = 9.5, which is 19.5 from the origin, so a limit of 15 ends
        // before it.
        Assert.Null(EnginePhysics.Raycast(origin, Vector3.UnitZ, 15f));

        near.Enabled = true;
        near.SceneObject.SetActive(false);
        Assert.Equal("Far", EnginePhysics.Raycast(origin, Vector3.UnitZ, 100f)!.Value.SceneObject!.Name);

        near.SceneObject.SetActive(true);
        near.SceneObject.Layer = Layers.NameToLayer("TouchZone");
        // Bit 0 stands for layer 0, the Default layer. The near box was just moved to TouchZone,
        // so the mask leaves it out although it is active and closer.
        int onlyDefault = 1 << 0;
        Assert.True(EnginePhysics.Raycast(origin, Vector3.UnitZ, out RaycastHit h, 100f, onlyDefault));
        Assert.Equal("Far", h.SceneObject!.Name);

        EngineObject.Destroy(far.SceneObject);
        // Lets the destruction take effect before the next query.
        _scene.Host.Step(0.02f);
        Assert.False(EnginePhysics.Raycast(origin, Vector3.UnitZ, out _, 100f, onlyDefault));
        // A ray that starts inside a box does not report it; the wrong direction misses.
        Assert.Null(EnginePhysics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.Null(EnginePhysics.Raycast(origin, -Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Rays_through_the_main_camera_land_where_the_camera_looks()
    {
        SceneObject cam = SceneObject.Create("Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(10f, 0f, -10f);
        cam.AddComponent<Camera2D>().OrthographicSize = 5.4f;
        Zone("Target", new Vector3(10f, 0f, 0f), new Vector3(1f, 1f, 1f));

        int w = Screen.Width, h = Screen.Height;
        Ray centre = EnginePhysics.ScreenPointToRay(new Vector2(w / 2f, h / 2f));
        Assert.True(EnginePhysics.Raycast(centre, out RaycastHit hit));
        Assert.Equal("Target", hit.SceneObject!.Name);

        // Screen point (0, 0) is the upper left corner, so its ray must start well to the left of
        // the camera's x = 10 and above its y = 0, far from the unit target in the middle.
        Ray corner = EnginePhysics.ScreenPointToRay(new Vector2(0, 0));
        Assert.False(EnginePhysics.Raycast(corner, out _));
        Assert.True(corner.Origin.X < 10f - 5f && corner.Origin.Y > 4f);
    }
}
