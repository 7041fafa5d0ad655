/*
 * Drives a ScrollRect with simulated wheel and touch input and checks where its content ends up.
 * xUnit builds a new instance for each test case, so the constructor gives each one its own host,
 * window and list, at rest at the top. Wheel and Drag feed input to the host and step frames; the
 * tests then read AnchoredPosition, the normalised position or the draw list. A 300-high window
 * over 1000 of content leaves a vertical travel of 0 to 700.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    /// <summary>A 400×300 window at the canvas centre over a 1000-high list anchored at its top.</summary>
    public ScrollRectTests()
    {
        Canvas canvas = _ui.Canvas();
        Image view = UiHost.Image(canvas, "View", Vector2.Zero, new Vector2(400, 300));
        view.SceneObject.AddComponent<RectMask>();
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Anchors (0, 1) to (1, 1) stretch the content across the window, so a width of 0 here
        // means 400. With the pivot on the top edge, AnchoredPosition.Y is 0 at the top of the
        // list and grows as lower parts come into view.
        _content = UiHost.Rect(view, "Content", Vector2.Zero, new Vector2(0, 1000), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        UiHost.Image(_content, "Row", Vector2.Zero, new Vector2(300, 100));
        _scroll.Content = _content;
        _scroll.MovementType = ScrollMovementType.Clamped;
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    private void Wheel(float notches)
    {
        // The pointer has to be over the window, here at its centre, before the frame that
        // consumes the notches.
        _ui.Host.Input.PointerPosition = new Vector2(960, 540);
        _ui.Host.Input.PendingWheel = notches;
        _ui.Frame();
    }

    private void Drag(float dy, int steps = 4)
    {
        _ui.Touch(new Vector2(960, 540));
        // Drag(200) puts the finger at 590, 640, 690 and 740 on successive frames. The last point
        // lies above the window's top edge at 690, and the content is still expected to follow.
        for (int i = 1; i <= steps; i++) { _ui.Touch(new Vector2(960, 540 + dy * i / steps)); }
        _ui.Release();
    }

    [Fact]
    public void The_wheel_scrolls_and_clamps_at_both_ends()
    {
        Wheel(1);
        Assert.Equal(0, _content.AnchoredPosition.Y, 3);
        Wheel(-2);
        Assert.Equal(2 * _scroll.ScrollSensitivity, _content.AnchoredPosition.Y, 3);
        Wheel(-100);
        Assert.Equal(700, _content.AnchoredPosition.Y, 3);
        Assert.Equal(0, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_finger_and_stops_at_the_end_when_clamped()
    {
        // With inertia on, the content could glide after the release and no longer match the
        // finger's travel.
        _scroll.Inertia = false;
        Drag(200);
        Assert.Equal(200, _content.AnchoredPosition.Y, 2);

        Drag(2000);
        Assert.Equal(700, _content.AnchoredPosition.Y, 2);
        Drag(-5000);
        Assert.Equal(0, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Elastic_ends_give_way_during_the_drag_and_spring_back_after()
    {
        _scroll.MovementType = ScrollMovementType.Elastic;
        _ui.Touch(new Vector2(960, 540));
        _ui.Touch(new Vector2(960, 560));
        _ui.Touch(new Vector2(960, 300));
        float pulled = _content.AnchoredPosition.Y;
        // From the press at 540 to 300 the finger travels -240. A rigid follow would give -240 and
        // a clamp 0, so an elastic end must land strictly between.
        Assert.True(pulled < 0 && pulled > -240, $"pulled to {pulled}");
        _ui.Release();
        _ui.Host.RunFor(2f);

        Assert.Equal(0, _content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Inertia_keeps_the_content_gliding_after_release_and_it_comes_to_rest()
    {
        // Without limits the glide can end only by slowing down, not by hitting an end of the
        // list.
        _scroll.MovementType = ScrollMovementType.Unrestricted;
        Drag(120, steps: 3);
        float released = _content.AnchoredPosition.Y;
        _ui.Frames(5);
        float later = _content.AnchoredPosition.Y;
        _ui.Host.RunFor(8f);
        float rest = _content.AnchoredPosition.Y;
        _ui.Frames(10);

        Assert.True(later > released, $"{later} after {released}");
        Assert.True(rest > later);
        Assert.Equal(rest, _content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
    }

    [Fact]
    public void A_switched_off_scroll_view_ignores_drags_and_the_wheel()
    {
        _scroll.Enabled = false;
        Drag(200);
        Wheel(-3);
        Assert.Equal(0, _content.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 700f)]
    [InlineData(0.5f, 350f)]
    public void Normalised_position_maps_top_to_one_and_bottom_to_zero(float normalised, float contentY)
    {
        // The content's Y is (1 - normalised) * 700, so 0.5 gives 350.
        _scroll.VerticalNormalizedPosition = normalised;
        Assert.Equal(contentY, _content.AnchoredPosition.Y, 2);
        Assert.Equal(normalised, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void In_a_horizontal_list_the_wheel_towards_the_user_shows_what_lies_to_the_right()
    {
        _scroll.Vertical = false;
        _scroll.Horizontal = true;
        // Pins the content to the window's left edge at full height, 1000 wide. Scrolling right
        // then makes X negative.
        _content.AnchorMin = Vector2.Zero;
        _content.AnchorMax = new Vector2(0, 1);
        _content.Pivot = new Vector2(0, 0.5f);
        _content.SizeDelta = new Vector2(1000, 0);
        _content.AnchoredPosition = Vector2.Zero;
        Wheel(-1);
        Assert.Equal(-_scroll.ScrollSensitivity, _content.AnchoredPosition.X, 3);
        Assert.True(_scroll.HorizontalNormalizedPosition > 0);
        Wheel(5);
        Assert.Equal(0, _content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Content_that_fits_the_window_stays_put()
    {
        // 200 is less than the window's 300, so there is no travel in either direction.
        _content.SizeDelta = new Vector2(0, 200);
        Wheel(-3);
        Drag(100);
        Assert.Equal(0, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_mask_clips_the_rows_to_the_window()
    {
        _ui.Frame();
        List<DrawCommand> cmds = _ui.DrawList.Commands;
        int push = cmds.FindIndex(c => c.Kind == DrawCommandKind.PushClip);
        Assert.True(push > 0);
        // The window is centred on (960, 540), so its lower corner is (960 - 200, 540 - 150) =
        // (760, 390).
        Assert.Equal(new RectF(760, 390, 400, 300), cmds[push].Clip);
        Assert.Equal(DrawCommandKind.Quad, cmds[push + 1].Kind);
        Assert.Equal(DrawCommandKind.PopClip, cmds[^1].Kind);
    }
}
