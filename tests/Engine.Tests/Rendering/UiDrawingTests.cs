/*
 * Checks how a canvas tree turns into draw commands: their order, clips, alpha, image pieces and
 * text lines. Each test builds widgets through UiHost, runs a frame and reads the commands of that
 * frame. The first class uses a 1280×720 window, where one canvas unit is 2/3 of a pixel, so
 * expected positions are canvas sizes times 2/3 around the centre (640, 360). The second class
 * uses 1920×1080, where units and pixels agree, to look at text under a mirrored parent.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.Rendering;

public sealed class UiDrawingTests : IDisposable
{
    private readonly UiHost _ui = new(1280, 720);
    private readonly Texture _sheet = new("sheet.png", 64, 64);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The sprite is an off-origin part of the sheet, 20×10 pixels at (8, 16), so a source
    /// rectangle that forgot the sprite's position would show up.
    /// </summary>
    private Sprite SpriteOf(string name, Vector4 border = default) => new(name, _sheet, new RectI(8, 16, 20, 10), new Vector2(0.5f, 0.5f), border, 100f);

    /// <summary>
    /// Returns the live command list of the frame just run, so a test has to call it again after
    /// changing a widget.
    /// </summary>
    private List<DrawCommand> Draw()
    {
        _ui.Frame();
        return _ui.DrawList.Commands;
    }

    [Fact]
    public void Siblings_draw_in_order_children_after_parents_and_inactive_objects_not_at_all()
    {
        Canvas canvas = _ui.Canvas();
        Image a = UiHost.Image(canvas, "A", Vector2.Zero, new Vector2(10, 10));
        a.Color = Color.Red;
        UiHost.Image(a, "A1", Vector2.Zero, new Vector2(5, 5)).Color = Color.Green;
        UiHost.Image(canvas, "B", Vector2.Zero, new Vector2(10, 10)).Color = Color.Blue;
        Image hidden = UiHost.Image(canvas, "Hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.SceneObject.SetActive(false);
        UiHost.Image(canvas, "Off", Vector2.Zero, new Vector2(10, 10)).Enabled = false;

        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue }, Draw().Select(c => c.Color));

        // Moving a parent carries its subtree along: A1 still follows A directly, now behind B.
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { Color.Blue, Color.Red, Color.Green }, Draw().Select(c => c.Color));
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_by_when_they_were_enabled()
    {
        Canvas top = _ui.Canvas("Top", 2);
        UiHost.Image(top, "T", Vector2.Zero, new Vector2(10, 10)).Color = Color.Red;
        Canvas first = _ui.Canvas("First", 0);
        UiHost.Image(first, "F", Vector2.Zero, new Vector2(10, 10)).Color = Color.Green;
        // "First" and "Second" share sort order 0, so the order in which they were enabled
        // decides. "Top" was made before both and must still come last until its order drops to
        // -1.
        Canvas second = _ui.Canvas("Second", 0);
        UiHost.Image(second, "S", Vector2.Zero, new Vector2(10, 10)).Color = Color.Blue;

        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, Draw().Select(c => c.Color));
        top.SortingOrder = -1;
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue }, Draw().Select(c => c.Color));
    }

    [Fact]
    public void A_mask_pushes_its_window_rectangle_around_its_children_and_can_hide_its_own_image()
    {
        Canvas canvas = _ui.Canvas();
        Image view = UiHost.Image(canvas, "View", Vector2.Zero, new Vector2(300, 150));
        Mask mask = view.SceneObject.AddComponent<Mask>();
        UiHost.Image(view, "Row", Vector2.Zero, new Vector2(500, 10));
        UiHost.Image(canvas, "After", Vector2.Zero, new Vector2(10, 10));

        // The order is View's own image, the clip, Row inside it, the matching pop, then After,
        // which is a sibling and must not be clipped.
        Assert.Equal(new[] { DrawCommandKind.Quad, DrawCommandKind.PushClip, DrawCommandKind.Quad, DrawCommandKind.PopClip, DrawCommandKind.Quad },
            Draw().Select(c => c.Kind));
        // 300×150 canvas units at the centre of a 1280×720 window (2/3 px per unit).
        Assert.Equal(new RectF(540, 310, 200, 100), _ui.DrawList.Commands[1].Clip);

        // Hiding the graphic removes the mask's own quad alone; the clip is still pushed, so the
        // children stay cut.
        mask.ShowMaskGraphic = false;
        Assert.Equal(DrawCommandKind.PushClip, Draw()[0].Kind);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_a_transparent_group_draws_nothing()
    {
        Canvas canvas = _ui.Canvas();
        Image panel = UiHost.Image(canvas, "Panel", Vector2.Zero, new Vector2(10, 10));
        CanvasGroup group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        UiHost.Image(panel, "Child", Vector2.Zero, new Vector2(5, 5)).Color = new Color(1, 1, 1, 0.5f);

        // The group also fades the image on its own object: 1 × 0.5 = 0.5 for the panel, and 0.5 ×
        // 0.5 = 0.25 for the child.
        Assert.Equal(new[] { 0.5f, 0.25f }, Draw().Select(c => c.Color.A));
        group.Alpha = 0;
        Assert.Empty(Draw());
    }

    [Fact]
    public void Images_map_sprite_pixels_and_fills_cut_the_source()
    {
        Canvas canvas = _ui.Canvas();
        Image whole = UiHost.Image(canvas, "Whole", Vector2.Zero, new Vector2(300, 150));
        whole.Sprite = SpriteOf("s");
        Image gauge = UiHost.Image(canvas, "Gauge", Vector2.Zero, new Vector2(300, 150));
        gauge.Sprite = SpriteOf("g");
        gauge.Type = ImageType.Filled;
        gauge.FillAmount = 0.6f;
        Image radial = UiHost.Image(canvas, "Radial", Vector2.Zero, new Vector2(300, 150));
        radial.Sprite = SpriteOf("r");
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.5f;

        List<DrawCommand> cmds = Draw();
        Assert.Equal(new RectF(8, 16, 20, 10), cmds[0].Source);
        Assert.Equal(new Vector2(540, 310), cmds[0].TopLeft);
        // A fill of 0.6 cuts source and quad alike, so the picture is cropped and not squeezed: 20
        // × 0.6 = 12 source pixels and 200 × 0.6 = 120 window pixels from the left edge.
        Assert.Equal(new RectF(8, 16, 12, 10), cmds[1].Source);
        Assert.Equal(540 + 200 * 0.6f, cmds[1].TopRight.X, 3);
        // Half a radial fill: two quadrant pieces with their own texture points.
        Assert.Equal(4, cmds.Count);
        Assert.True(cmds[2].HasCornerUvs && cmds[3].HasCornerUvs);
        // (18, 21) is the middle of the source, 8 + 20 / 2 and 16 + 10 / 2: the radial pieces meet
        // at the centre of the picture.
        Assert.Equal(new Vector2(18, 21), cmds[2].UvTopLeft);
        // Whole, cut and radial pieces come from one sheet, so corner texture points must not
        // break the batch.
        Assert.Equal(1, _ui.DrawList.DrawCalls);
    }

    [Fact]
    public void Sliced_images_scale_borders_by_the_sprites_pixels_per_unit()
    {
        Canvas canvas = _ui.Canvas();
        Image panel = UiHost.Image(canvas, "Panel", Vector2.Zero, new Vector2(300, 150));
        // Borders of 4 on a 12×12 sprite leave a 4×4 middle, so none of the nine pieces is empty.
        panel.Sprite = new Sprite("p", _sheet, new RectI(0, 0, 12, 12), new Vector2(0.5f, 0.5f), new Vector4(4, 4, 4, 4), 20f);
        panel.Type = ImageType.Sliced;

        List<DrawCommand> cmds = Draw();
        Assert.Equal(9, cmds.Count);
        // 4 sprite pixels at 20 px per unit = 20 canvas units = 13.33 window pixels at 1280×720.
        Assert.Equal(20 * 2f / 3f, cmds[0].TopRight.X - cmds[0].TopLeft.X, 3);
        // The pieces start with the lower left corner: texture y runs downwards, so the bottom
        // border covers rows 8 to 12.
        Assert.Equal(new RectF(0, 8, 4, 4), cmds[0].Source);
    }

    [Fact]
    public void Text_lines_come_out_in_window_pixels_at_the_scaled_size()
    {
        Canvas canvas = _ui.Canvas();
        Text label = UiHost.Rect(canvas, "Label", Vector2.Zero, new Vector2(900, 300)).SceneObject.AddComponent<Text>();
        label.Value = "안녕하세요 Cratefall";
        label.FontSize = 60;
        label.Color = Color.Yellow;

        DrawCommand text = Assert.Single(Draw());
        Assert.Equal(DrawCommandKind.Text, text.Kind);
        Assert.Equal("안녕하세요 Cratefall", text.Text);
        // Font size scales with the canvas, 60 × 2/3 = 40, so that text keeps its proportion to
        // the images.
        Assert.Equal(40, text.FontSize, 3);
        // The 900×300 label is 600×200 pixels here, so its top left is (640 - 300, 360 - 100),
        // where the line starts under the default alignment.
        Assert.Equal(new Vector2(340, 260), text.Position);
        Assert.Equal(Color.Yellow, text.Color);
    }
}

/// <summary>
/// Guards the start of a text line against a negative scale above it. Such a scale swaps the left
/// and right corners of the label's rectangle, so a start taken from the transformed left corner
/// would lie on the wrong side.
/// </summary>
public sealed class MirroredTextTests : IDisposable
{
    private readonly UiHost _ui = new(1920, 1080);

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Text_under_a_mirrored_parent_starts_where_the_unmirrored_text_starts(float parentScaleX)
    {
        Canvas canvas = _ui.Canvas();
        RectTransform holder = UiHost.Rect(canvas, "Holder", Vector2.Zero, new Vector2(400, 100));
        holder.LocalScale = new Vector3(parentScaleX, 1, 1);
        SceneObject label = SceneObject.CreateUi("Label", holder);
        label.RectTransform!.SizeDelta = new Vector2(400, 100);
        Text text = label.AddComponent<Text>();
        text.Value = "3";
        text.Alignment = TextAnchor.MiddleCenter;
        _ui.Frame();
        // Single also fails when the mirrored label yields no text command or more than one.
        DrawCommand cmd = _ui.DrawList.Commands.Single(c => c.Kind == DrawCommandKind.Text);
        // The label is centred on the window's centre either way; its line starts left of it by half its width.
        Assert.InRange(cmd.Position.X, 1920 / 2f - 60f, 1920 / 2f);
    }
}
