/*
 * Checks the path from a SpriteRenderer through Camera2D to window quads: placement, sorting,
 * culling and batching. The window is 1920×1080 and the camera sits at the origin, so a world
 * point (x, y) lands at (960 + 100x, 540 - 100y) unless a test moves the camera or resizes the
 * window. Put creates the sprites, a frame fills the draw list, and the asserts read quads or draw
 * calls from it. A project file written at start-up defines the sorting layers.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.Rendering;

public sealed class WorldDrawingTests : IDisposable
{
    private readonly UiHost _ui;
    private readonly Texture _a = new("a.png", 128, 128);
    private readonly Texture _b = new("b.png", 128, 128);
    private readonly Camera2D _camera;

    public WorldDrawingTests()
    {
        _ui = new UiHost(1920, 1080, root =>
        {
            Directory.CreateDirectory(Path.Combine(root, "Settings"));
            File.WriteAllText(Path.Combine(root, "Settings", "Project.json"),
                """{ "kind": "project", "sortingLayers": ["Back", "Default", "Front"] }""");
        });
        _camera = SceneObject.Create("Camera").AddComponent<Camera2D>();
    }

    public void Dispose() => _ui.Dispose();

    private SpriteRenderer Put(string name, Vector3 position, Texture? tex = null, string layer = "Default", int order = 0)
    {
        SceneObject so = SceneObject.Create(name);
        so.Transform.Position = position;
        SpriteRenderer r = so.AddComponent<SpriteRenderer>();
        // 100×50 pixels at 100 pixels per unit, pivot at the bottom centre.
        r.Sprite = new Sprite(name, tex ?? _a, new RectI(0, 0, 100, 50), new Vector2(0.5f, 0), Vector4.Zero, 100f);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Runs a frame and names its quads in drawing order. A command carries no sprite name, so each
    /// is matched by texture and bottom left corner. Sprites of one texture therefore need
    /// different positions, and a quad without a match makes First throw.
    /// </summary>
    private List<string> Order()
    {
        _ui.Frame();
        return _ui.DrawList.Commands.Select(c => _ui.Host.GetModule<RenderModule>()!.Sprites.First(s => s.Sprite!.Texture == c.Texture && SpriteCorner(s) == c.BottomLeft).Name).ToList();
    }

    /// <summary>
    /// The pivot is the middle of the bottom edge, so the corner lies half a unit to the left. This
    /// holds just for unscaled, unflipped and unrotated sprites.
    /// </summary>
    private Vector2 SpriteCorner(SpriteRenderer s) => _camera.WorldToScreen(s.Transform.Position - new Vector3(0.5f, 0, 0));

    [Fact]
    public void The_default_camera_shows_a_hundred_pixels_per_unit_on_1080p_with_the_camera_at_the_centre()
    {
        Put("S", new Vector3(1, 2, 0));
        _ui.Frame();

        DrawCommand q = Assert.Single(_ui.DrawList.Commands);
        // The orthographic size is half the view height: 1080 / (2 × 5.4) = 100 pixels per unit.
        Assert.Equal(5.4f, _camera.OrthographicSize);
        // The pivot (1, 2) falls on (1060, 340). The quad reaches 50 pixels to either side and 50
        // up, towards smaller y.
        Assert.Equal(new Vector2(960 + 50, 540 - 200 - 50), q.TopLeft);
        Assert.Equal(new Vector2(960 + 150, 540 - 200), q.BottomRight);
        Assert.Equal(new RectF(0, 0, 100, 50), q.Source);
        Assert.Equal(_camera.BackgroundColor, _ui.DrawList.ClearColor);
    }

    [Fact]
    public void Screen_and_world_points_convert_both_ways()
    {
        // Moving the camera off the origin makes a conversion that ignores its position fail; at
        // the origin it would pass unnoticed.
        _camera.Transform.Position = new Vector3(3, -1, -10);
        Vector3 world = new(4.5f, 0.25f, 0);
        Vector2 screen = _camera.WorldToScreen(world);
        Vector3 back = _camera.ScreenToWorld(screen);
        Assert.Equal(world.X, back.X, 4);
        Assert.Equal(world.Y, back.Y, 4);
        Vector2 canvas = _camera.WorldToCanvas(world);
        Assert.Equal(world.X, _camera.CanvasToWorld(canvas).X, 4);
        Assert.Equal(new Vector2(19.2f, 10.8f), _camera.ViewSize);
    }

    [Fact]
    public void Sprites_sort_by_layer_then_order_then_farther_z_then_creation()
    {
        // The sprites differ in x so that Order can tell them apart; the steps have no part in the
        // sorting.
        Put("FrontLayer", new Vector3(0, 0, 0), layer: "Front", order: -5);
        Put("Order2", new Vector3(0.1f, 0, 0), order: 2);
        Put("Near", new Vector3(0.2f, 0, -1));
        Put("Far", new Vector3(0.3f, 0, 1));
        Put("SameA", new Vector3(0.4f, 0, 0));
        Put("SameB", new Vector3(0.5f, 0, 0));
        Put("BackLayer", new Vector3(0.6f, 0, 0), layer: "Back", order: 99);
        Put("Unknown", new Vector3(0.7f, 0, 0), layer: "NoSuchLayer", order: 1);

        // Layer outranks order, so "BackLayer" comes first despite its 99. Larger z is farther and
        // drawn earlier. "Unknown" lands between the Default sprites of order 0 and 2, because a
        // layer name that is not in the project sorts as Default.
        Assert.Equal(new[] { "BackLayer", "Far", "SameA", "SameB", "Near", "Unknown", "Order2", "FrontLayer" }, Order());
    }

    [Fact]
    public void Mirroring_by_scale_or_flip_swaps_the_left_and_right_corners_and_rotation_turns_them()
    {
        SpriteRenderer s = Put("S", Vector3.Zero);
        s.Transform.LocalScale = new Vector3(-1, 1, 1);
        _ui.Frame();
        DrawCommand mirrored = _ui.DrawList.Commands[0];
        Assert.True(mirrored.TopLeft.X > mirrored.TopRight.X);

        s.Transform.LocalScale = Vector3.One;
        s.FlipX = true;
        _ui.Frame();
        // The pivot is centred in x, so flipping the picture and mirroring the transform have to
        // give the same corners.
        Assert.Equal(mirrored.TopLeft, _ui.DrawList.Commands[0].TopLeft);

        s.FlipX = false;
        s.Transform.LocalRotationZ = 90;
        _ui.Frame();
        DrawCommand turned = _ui.DrawList.Commands[0];
        // The top edge now faces left: top-left is below top-right... rotated counter-clockwise.
        Assert.Equal(turned.TopLeft.X, turned.TopRight.X, 2);
        Assert.True(turned.TopLeft.Y > turned.TopRight.Y);
    }

    [Fact]
    public void Sprites_outside_the_view_disabled_or_cleared_are_not_drawn()
    {
        Put("Visible", Vector3.Zero);
        // Half the view is 9.6 units wide, so this one drops out for its position alone while the
        // rest share the visible spot.
        Put("Away", new Vector3(50, 0, 0));
        Put("Off", Vector3.Zero).Enabled = false;
        Put("Clear", Vector3.Zero).Color = Color.Clear;
        SpriteRenderer inactive = Put("Inactive", Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        _ui.Frame();

        Assert.Single(_ui.DrawList.Commands);
    }

    [Fact]
    public void Sprites_of_one_sheet_batch_into_one_draw_call_and_a_smaller_window_shrinks_them()
    {
        Put("A1", Vector3.Zero);
        Put("A2", new Vector3(1, 0, 0));
        Put("A3", new Vector3(2, 0, 0));
        // The higher order puts the other sheet after the three sprites that share one, which
        // gives exactly two batches.
        Put("B1", new Vector3(3, 0, 0), _b, order: 1);
        _ui.Frame();
        Assert.Equal(2, _ui.DrawList.DrawCalls);

        _ui.Platform.SetResolution(1280, 720, false);
        _ui.Frame();
        DrawCommand q = _ui.DrawList.Commands[0];
        Assert.Equal(100 * 720 / 1080f, q.TopRight.X - q.TopLeft.X, 3);
    }

    [Fact]
    public void Equal_sprites_of_two_sheets_batch_by_sheet_unless_an_overlap_fixes_their_order()
    {
        // A row of non-overlapping sprites alternating sheets: free to regroup.
        for (int i = 0; i < 6; i++) { Put("Row" + i, new Vector3(-6 + 2 * i, 2, 0), i % 2 == 0 ? _a : _b); }
        _ui.Frame();
        Assert.Equal(2, _ui.DrawList.DrawCalls);

        // A1 under B1 under A2, all overlapping: A2 must stay above B1.
        Put("A1", new Vector3(0, -2, 0), _a, order: 1);
        Put("B1", new Vector3(0.2f, -2, 0), _b, order: 1);
        Put("A2", new Vector3(0.4f, -2, 0), _a, order: 1);
        _ui.Frame();
        // The six row sprites have order 0 and come first; the rest are the overlapping three.
        List<DrawCommand> top = _ui.DrawList.Commands.Skip(6).ToList();
        Assert.Equal(new[] { _a, _b, _a }, top.Select(c => c.Texture));
        // 2 calls for the row and 3 for the stack. The row ends with sheet b, so A1 cannot join
        // the batch before it.
        Assert.Equal(5, _ui.DrawList.DrawCalls);
    }

    [Fact]
    public void The_main_camera_prefers_the_main_camera_tag()
    {
        // No camera carries the tag yet, so the untagged one serves as the fallback. It has to
        // take over again once the tagged one is disabled.
        Assert.Same(_camera, Camera2D.Main);
        SceneObject other = SceneObject.Create("Other");
        other.Tag = "MainCamera";
        Camera2D tagged = other.AddComponent<Camera2D>();
        Assert.Same(tagged, Camera2D.Main);
        tagged.Enabled = false;
        Assert.Same(_camera, Camera2D.Main);
    }
}
