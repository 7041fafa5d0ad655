/*
 * Checks how still world sprites are gathered into a StaticWorldLayer that the draw list offers
 * beside its commands. A sprite joins after it has stayed unchanged for WorldDrawer.SettleDraws
 * draws, and leaves in the frame in which it changes. The layer is a prefix of the draw order: its
 * visible quads are the first CommandCount commands, so nothing drawn above a moving sprite can
 * belong to it. The tests hold on to one layer object across frames, because it is updated in
 * place and Version tells that its content changed.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.Rendering;

/// <summary>Which world sprites the frame offers as kept scenery, and that the offer follows every change at once.</summary>
public sealed class StaticLayerTests : IDisposable
{
    private readonly UiHost _ui;
    private readonly Texture _sheet = new("sheet.png", 256, 256);
    private readonly Camera2D _camera;

    public StaticLayerTests()
    {
        // The project file is written from the host's content callback, since the layer names
        // passed to Put need the sorting order Back, Default, Front that it defines.
        _ui = new UiHost(1920, 1080, root =>
        {
            Directory.CreateDirectory(Path.Combine(root, "Settings"));
            File.WriteAllText(Path.Combine(root, "Settings", "Project.json"),
                """{ "kind": "project", "sortingLayers": ["Back", "Default", "Front"] }""");
        });
        _camera = SceneObject.Create("Camera").AddComponent<Camera2D>();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes a sprite 1 unit wide and 0.5 high (100×50 pixels at 100 per unit) whose position is
    /// the middle of its bottom edge. Tests that look up quads by their bottom edge rely on that
    /// pivot.
    /// </summary>
    private SpriteRenderer Put(string name, Vector3 position, string layer = "Back", int order = 0)
    {
        SceneObject so = SceneObject.Create(name);
        so.Transform.Position = position;
        SpriteRenderer r = so.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(name, _sheet, new RectI(0, 0, 100, 50), new Vector2(0.5f, 0), Vector4.Zero, 100f);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Runs one frame more than SettleDraws, because the first frame only shows the sprites in
    /// their present state and the still draws count from there.
    /// </summary>
    private DrawList Settle()
    {
        _ui.Frames(WorldDrawer.SettleDraws + 1);
        return _ui.DrawList;
    }

    [Fact]
    public void Sprites_that_stay_still_become_the_layer_with_their_visible_quads_listed_first()
    {
        Put("Sky", new Vector3(0, 0, 0), order: 0);
        Put("Hill", new Vector3(1, 1, 0), order: 1);
        // The view is 19.2 units wide, so x = 40 is far outside it. The sprite still counts as
        // layer content but yields no quad, hence 3 sprites and 2 commands. It also sorts last,
        // which keeps the indices of Sprites and Commands in step in the loop below.
        Put("FarAway", new Vector3(40, 0, 0), order: 1);
        _ui.Frame();
        Assert.Null(_ui.DrawList.StaticLayer);

        DrawList list = Settle();
        StaticWorldLayer layer = list.StaticLayer!;
        Assert.Equal(3, layer.Sprites.Count);
        Assert.Equal(2, layer.CommandCount);
        Assert.Equal(2, list.Commands.Count);
        // World pixels plus the offset are exactly the quads of the list.
        for (int i = 0; i < layer.CommandCount; i++)
        {
            Assert.Equal(list.Commands[i].TopLeft, layer.Sprites[i].TopLeft + layer.Offset);
            Assert.Equal(list.Commands[i].BottomRight, layer.Sprites[i].BottomRight + layer.Offset);
        }
        Assert.Equal(_camera.BackgroundColor, layer.Background);
        Assert.Equal(100f, layer.PixelsPerUnit);

        // With nothing changing, further frames must neither replace the layer nor raise its
        // version, or a consumer would redo its work for an identical picture.
        int version = layer.Version;
        _ui.Frames(5);
        Assert.Same(layer, _ui.DrawList.StaticLayer);
        Assert.Equal(version, layer.Version);
    }

    /// <summary>
    /// One entry for each kind of change that must evict a sprite. The parent entry alters nothing
    /// on the sprite itself, so it proves that world placement is compared; it needs the target to
    /// have a parent.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer>> Changes => new()
    {
        { "moved", s => s.Transform.Position += new Vector3(0.01f, 0, 0) },
        { "recoloured", s => s.Color = new Color(1, 0.5f, 0.5f, 1) },
        { "mirrored", s => s.FlipX = true },
        { "scaled", s => s.Transform.LocalScale = new Vector3(2, 1, 1) },
        { "given another picture", s => s.Sprite = new Sprite("Other", s.Sprite!.Texture, new RectI(100, 0, 100, 50), new Vector2(0.5f, 0), Vector4.Zero, 100f) },
        { "put in another order", s => s.SortingOrder = 5 },
        { "its parent moved", s => s.Transform.Parent!.Position += new Vector3(0, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_kept_sprite_shows_in_the_very_next_frame(string change, Action<SpriteRenderer> apply)
    {
        Transform parent = SceneObject.Create("Group").Transform;
        Put("Under", new Vector3(-3, 0, 0), order: 0);
        SpriteRenderer target = Put("Target", new Vector3(0, 0, 0), order: 1);
        target.Transform.SetParent(parent);
        Put("Over", new Vector3(3, 0, 0), order: 2);
        StaticWorldLayer layer = Settle().StaticLayer!;
        int version = layer.Version;
        Assert.Equal(3, layer.Sprites.Count);

        apply(target);
        _ui.Frame();

        DrawList list = _ui.DrawList;
        // The changed sprite leaves the layer, and so does whatever is drawn over it; what lies under it stays.
        Assert.NotEqual(version, layer.Version);
        // Normally "Under" alone stays, as "Over" is drawn after the changed target. With order 5
        // the target moves above "Over" (order 2), so both others now lie beneath it and 2 remain.
        Assert.Equal(change == "put in another order" ? 2 : 1, layer.Sprites.Count);
        Assert.Equal(layer.Sprites.Count, layer.CommandCount);
        Assert.Equal(list.Commands[0].TopLeft, layer.Sprites[0].TopLeft + layer.Offset);
        float targetX = _camera.WorldToScreen(target.Transform.Position).X;
        // Finds the target by the middle of its bottom edge, which is its pivot and so survives
        // mirroring and scaling. The neighbours are 300 pixels away, well beyond the 1 pixel
        // tolerance.
        int drawn = list.Commands.FindIndex(c => MathF.Abs((c.BottomLeft.X + c.BottomRight.X) / 2 - targetX) < 1f);
        // The target must come after the kept quads. A quad that was not found gives -1 and fails
        // here too.
        Assert.True(drawn >= layer.CommandCount, $"{change}: drawn at {drawn}, kept {layer.CommandCount}");
        Assert.Equal(target.Color, list.Commands[drawn].Color);
    }

    [Fact]
    public void Removing_or_hiding_a_kept_sprite_takes_it_out_at_once_and_its_return_waits_for_it_to_settle()
    {
        Put("Sky", Vector3.Zero, order: 0);
        SpriteRenderer cloud = Put("Cloud", new Vector3(1, 2, 0), order: 1);
        StaticWorldLayer layer = Settle().StaticLayer!;
        Assert.Equal(2, layer.Sprites.Count);

        cloud.SceneObject.SetActive(false);
        _ui.Frame();
        Assert.Single(layer.Sprites);
        Assert.Single(_ui.DrawList.Commands);

        cloud.SceneObject.SetActive(true);
        // A returning sprite is drawn at once, giving 2 commands, but has to prove itself still
        // again before the layer takes it back.
        _ui.Frame();
        Assert.Single(layer.Sprites);
        Assert.Equal(2, _ui.DrawList.Commands.Count);
        Settle();
        Assert.Equal(2, layer.Sprites.Count);

        // Zero alpha counts as not visible, so it evicts the sprite just as deactivating it does.
        cloud.Color = cloud.Color with { A = 0 };
        _ui.Frame();
        Assert.Single(layer.Sprites);
    }

    [Fact]
    public void Only_sprites_under_every_moving_one_are_kept()
    {
        Put("Back", new Vector3(-2, 0, 0), "Back");
        SpriteRenderer runner = Put("Runner", Vector3.Zero, "Default");
        Put("Ground", new Vector3(2, -1, 0), "Front");
        Put("AlsoBack", new Vector3(0, 3, 0), "Back", order: 1);
        // Runs as many frames as Settle does, but moves the runner before each one so that it
        // never settles while the other three do.
        for (int i = 0; i <= WorldDrawer.SettleDraws; i++)
        {
            runner.Transform.Position += new Vector3(0.02f, 0, 0);
            _ui.Frame();
        }

        StaticWorldLayer layer = _ui.DrawList.StaticLayer!;
        Assert.Equal(2, layer.Sprites.Count);
        // The ground is still, but drawn over the runner: it is drawn every frame with it.
        Assert.Equal(2, layer.CommandCount);
        Assert.Equal(4, _ui.DrawList.Commands.Count);

        // Once the runner stops long enough, everything is scenery.
        Settle();
        Assert.Equal(4, layer.Sprites.Count);
    }

    [Fact]
    public void The_camera_lands_on_whole_pixels_and_moving_it_keeps_the_layer()
    {
        Put("Sky", Vector3.Zero);
        _camera.Transform.Position = new Vector3(0.123f, -0.456f, -10);
        StaticWorldLayer layer = Settle().StaticLayer!;
        int version = layer.Version;
        Assert.Equal(MathF.Round(layer.Offset.X), layer.Offset.X);
        Assert.Equal(MathF.Round(layer.Offset.Y), layer.Offset.Y);
        // At 100 pixels per unit the camera shift of 0.123 is 12.3 pixels, so 947.7 rounds to 948.
        // Whole offsets let the kept pixels be shifted without resampling.
        Assert.Equal(MathF.Round(960 - 12.3f), layer.Offset.X);

        // A camera move changes the offset but not the version. World y points up and window y
        // down, so raising the camera by 1 unit pushes the scenery 100 pixels down.
        _camera.Transform.Position = new Vector3(2.5f, 1, -10);
        _ui.Frame();
        Assert.Equal(version, layer.Version);
        Assert.Equal(new Vector2(960 - 250, 540 + 100), layer.Offset);
        Assert.Equal(layer.Sprites[0].TopLeft + layer.Offset, _ui.DrawList.Commands[0].TopLeft);
    }

    [Fact]
    public void A_new_window_height_or_background_makes_a_new_layer_version()
    {
        Put("Sky", Vector3.Zero);
        StaticWorldLayer layer = Settle().StaticLayer!;
        int version = layer.Version;

        _ui.Platform.SetResolution(1280, 720, false);
        _ui.Frame();
        // The layer is there in the first frame after the resize: a new scale redraws it but does
        // not make its sprites settle again.
        Assert.NotNull(_ui.DrawList.StaticLayer);
        Assert.NotEqual(version, layer.Version);
        // The view stays 10.8 units high (twice the orthographic size 5.4), so 720 pixels give
        // 66.667 pixels per unit.
        Assert.Equal(720 / 10.8f, layer.PixelsPerUnit, 3);

        version = layer.Version;
        _camera.BackgroundColor = Color.Black;
        _ui.Frame();
        Assert.NotEqual(version, layer.Version);
        Assert.Equal(Color.Black, layer.Background);
    }
}
