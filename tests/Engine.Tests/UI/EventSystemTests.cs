/*
 * Checks how touches and the wheel are routed to UI objects: which graphic is hit, which object
 * above it handles the event, and in what order the events arrive. UiHost feeds the pointers and
 * runs frames, and journal components append "name.event" entries to the static EventJournal.Log
 * that the tests read. Touch points are window pixels with y downwards, object positions are
 * offsets from the centre (960, 540), and a canvas unit equals a pixel here.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly Canvas _canvas;

    public EventSystemTests()
    {
        // The log is static and outlives a test instance, so entries of an earlier test would
        // otherwise break the exact comparisons.
        EventJournal.Log.Clear();
        _canvas = _ui.Canvas();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes an image that also logs its events. Tests use UiHost.Image directly where an object
    /// should stay out of the log.
    /// </summary>
    private static Image Target(Component parent, string name, Vector2 pos, Vector2 size, bool raycast = true)
    {
        Image img = UiHost.Image(parent, name, pos, size, raycast);
        img.SceneObject.AddComponent<EventJournal>();
        return img;
    }

    [Fact]
    public void The_later_sibling_on_top_takes_the_press()
    {
        Target(_canvas, "Below", Vector2.Zero, new Vector2(200, 200));
        Target(_canvas, "Above", new Vector2(50, 0), new Vector2(200, 200));

        // x = 990 lies in both images (860 to 1060 and 910 to 1110), so sibling order alone
        // decides.
        _ui.Touch(new Vector2(990, 540));

        Assert.Contains("Above.down", EventJournal.Log);
        Assert.DoesNotContain("Below.down", EventJournal.Log);
        Assert.True(_ui.Events.IsPointerOverUi(0));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_wins_even_when_created_first()
    {
        Canvas top = _ui.Canvas("Top", sortingOrder: 5);
        Target(top, "OnTop", Vector2.Zero, new Vector2(100, 100));
        Canvas low = _ui.Canvas("Low", sortingOrder: 0);
        Target(low, "OnLow", Vector2.Zero, new Vector2(100, 100));

        _ui.Touch(new Vector2(960, 540));

        Assert.Equal(new[] { "OnTop.enter", "OnTop.down" }, EventJournal.Log);
    }

    [Fact]
    public void Graphics_that_are_not_touch_targets_are_skipped()
    {
        Target(_canvas, "Below", Vector2.Zero, new Vector2(200, 200));
        Target(_canvas, "Decoration", Vector2.Zero, new Vector2(200, 200), raycast: false);
        // A Text added without further settings is no touch target. Both covers come later than
        // "Below" and would take the press if they counted.
        Text label = UiHost.Rect(_canvas, "Label", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<Text>();
        label.SceneObject.AddComponent<EventJournal>();

        _ui.Touch(new Vector2(960, 540));

        Assert.Equal(new[] { "Below.enter", "Below.down" }, EventJournal.Log);
    }

    [Fact]
    public void Press_and_release_on_a_target_gives_enter_down_up_click_exit()
    {
        Target(_canvas, "B", Vector2.Zero, new Vector2(200, 200));

        _ui.Tap(new Vector2(960, 540));

        // The exit comes last and without any movement: a lifted finger is over nothing.
        Assert.Equal(new[] { "B.enter", "B.down", "B.up", "B.click", "B.exit" }, EventJournal.Log);
        Assert.False(_ui.Events.IsPointerOverUi(0));
    }

    [Fact]
    public void Sliding_off_and_releasing_elsewhere_sends_up_to_the_pressed_object_and_no_click()
    {
        Target(_canvas, "A", new Vector2(-200, 0), new Vector2(200, 200));
        Target(_canvas, "B", new Vector2(200, 0), new Vector2(200, 200));

        _ui.Touch(new Vector2(760, 540));
        _ui.Touch(new Vector2(1160, 540));
        _ui.Release();

        // The up goes to A, where the press began, although the finger is over B. B gets enter and
        // exit but neither up nor click.
        Assert.Equal(new[] { "A.enter", "A.down", "A.exit", "B.enter", "A.up", "B.exit" }, EventJournal.Log);
    }

    [Fact]
    public void Moving_between_a_parent_and_its_child_does_not_exit_the_parent()
    {
        Image parent = Target(_canvas, "Parent", Vector2.Zero, new Vector2(400, 400));
        Target(parent, "Child", new Vector2(100, 0), new Vector2(100, 100));

        _ui.Touch(new Vector2(860, 540));
        // x = 1060 is inside the child (1010 to 1110) and still inside the parent (760 to 1160).
        // Hovering a child counts as hovering its ancestors, so the parent gets no exit.
        _ui.Touch(new Vector2(1060, 540));
        _ui.Touch(new Vector2(860, 540));

        Assert.Equal(new[] { "Parent.enter", "Parent.down", "Child.enter", "Child.exit" }, EventJournal.Log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_above_the_hit()
    {
        Image button = Target(_canvas, "Button", Vector2.Zero, new Vector2(300, 100));
        // The icon is on top and is what the touch hits, but it has no handler, so the events
        // climb to the button.
        UiHost.Image(button, "Icon", Vector2.Zero, new Vector2(50, 50));

        _ui.Tap(new Vector2(960, 540));

        Assert.Contains("Button.down", EventJournal.Log);
        Assert.Contains("Button.click", EventJournal.Log);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(9.9f, false)]
    [InlineData(10f, true)]
    [InlineData(40f, true)]
    public void A_drag_starts_only_past_the_threshold(float distance, bool drags)
    {
        Image img = Target(_canvas, "D", Vector2.Zero, new Vector2(300, 300));
        img.SceneObject.AddComponent<DragJournal>();

        _ui.Touch(new Vector2(960, 540));
        _ui.Touch(new Vector2(960, 540 + distance));
        _ui.Release();

        Assert.Equal(drags, EventJournal.Log.Contains("D.begindrag"));
        // One move produces both the begin and the first drag event, so a single long step is
        // already enough for all three.
        Assert.Equal(drags, EventJournal.Log.Contains("D.drag"));
        Assert.Equal(drags, EventJournal.Log.Contains("D.enddrag"));
        // The pressed object is its own drag handler, so its click survives a drag that ends on it.
        Assert.Contains("D.click", EventJournal.Log);
    }

    [Fact]
    public void A_drag_goes_to_the_nearest_drag_handler_above_and_takes_the_click_away()
    {
        Image list = UiHost.Image(_canvas, "List", Vector2.Zero, new Vector2(600, 600));
        list.SceneObject.AddComponent<DragJournal>();
        Target(list, "Button", Vector2.Zero, new Vector2(200, 100));

        // The first step of 20 pixels starts the drag and the second continues it, which accounts
        // for the two List.drag entries.
        _ui.Touch(new Vector2(960, 540));
        _ui.Touch(new Vector2(960, 560));
        _ui.Touch(new Vector2(960, 580));
        _ui.Release();

        Assert.Equal(new[] { "Button.enter", "Button.down", "List.begindrag", "List.drag", "List.drag", "Button.up", "List.enddrag" },
            EventJournal.Log.Where(e => !e.EndsWith(".exit", StringComparison.Ordinal) && !e.EndsWith(".enter", StringComparison.Ordinal) || e == "Button.enter"));
        // The release at y = 580 is still on the button (490 to 590). The click is lost because
        // another object took over the drag, not because the finger left.
        Assert.DoesNotContain("Button.click", EventJournal.Log);
    }

    [Fact]
    public void A_child_can_pass_its_drag_on_to_the_parent_handler()
    {
        Image list = UiHost.Image(_canvas, "List", Vector2.Zero, new Vector2(600, 600));
        list.SceneObject.AddComponent<DragJournal>();
        DragForwarder button = UiHost.Image(list, "Button", Vector2.Zero, new Vector2(200, 100)).SceneObject.AddComponent<DragForwarder>();

        _ui.Touch(new Vector2(960, 540));
        _ui.Touch(new Vector2(960, 600));
        _ui.Release();

        // The button would be the nearest drag handler itself. It hands the drag over, and the
        // list must see a complete begin, drag, end sequence.
        Assert.True(button.Cancelled);
        Assert.Equal(new[] { "List.begindrag", "List.drag", "List.enddrag" }, EventJournal.Log);
    }

    [Fact]
    public void Children_outside_a_mask_and_groups_that_block_no_touches_are_not_hit()
    {
        Image window = Target(_canvas, "Window", Vector2.Zero, new Vector2(200, 200));
        window.SceneObject.AddComponent<RectMask>();
        Target(window, "Outside", new Vector2(300, 0), new Vector2(100, 100));
        Image faded = Target(_canvas, "Faded", new Vector2(-400, 0), new Vector2(100, 100));
        faded.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        // This point is the centre of "Outside", 200 pixels beyond the mask's right edge at 1060,
        // so the masked child must not be hit there.
        _ui.Tap(new Vector2(1260, 540));
        _ui.Tap(new Vector2(560, 540));

        Assert.Empty(EventJournal.Log);
    }

    [Fact]
    public void Two_fingers_press_different_targets_independently()
    {
        Target(_canvas, "Left", new Vector2(-300, 0), new Vector2(200, 200));
        Target(_canvas, "Right", new Vector2(300, 0), new Vector2(200, 200));

        // Both fingers go down before the same frame and just finger 1 is lifted, so "Left" has to
        // stay pressed.
        _ui.Host.Input.SetPointer(0, new Vector2(660, 540));
        _ui.Host.Input.SetPointer(1, new Vector2(1260, 540));
        _ui.Frame();
        _ui.Release(1);

        Assert.Contains("Left.down", EventJournal.Log);
        Assert.Contains("Right.click", EventJournal.Log);
        Assert.DoesNotContain("Left.up", EventJournal.Log);
        Assert.True(_ui.Events.IsPointerOverUi(0));
        Assert.False(_ui.Events.IsPointerOverUi(1));
    }

    [Fact]
    public void Per_frame_callbacks_see_whether_a_new_touch_is_over_the_ui()
    {
        Target(_canvas, "B", Vector2.Zero, new Vector2(200, 200));
        OverUiProbe probe = SceneObject.Create("Probe").AddComponent<OverUiProbe>();

        _ui.Tap(new Vector2(960, 540));
        _ui.Tap(new Vector2(100, 100));
        _ui.Tap(new Vector2(960, 540), finger: 3);

        // One answer per new touch: on the target, on an empty spot, and on the target with
        // another finger id. The hit must be known before the per-frame callbacks run, or the
        // first answer would be false.
        Assert.Equal(new[] { true, false, true }, probe.Answers);
    }

    [Fact]
    public void Destroying_the_pressed_object_mid_press_is_harmless()
    {
        Image b = Target(_canvas, "B", Vector2.Zero, new Vector2(200, 200));
        _ui.Touch(new Vector2(960, 540));
        // The object goes away between press and release, so the frame and the release that follow
        // must drop it without an up, click or exit.
        EngineObject.Destroy(b.SceneObject);
        _ui.Frame();
        _ui.Release();

        Assert.Equal(new[] { "B.enter", "B.down" }, EventJournal.Log);
    }

    [Fact]
    public void The_wheel_goes_to_the_scroll_handler_under_the_mouse()
    {
        ScrollRect scroll = UiHost.Image(_canvas, "Scroll", Vector2.Zero, new Vector2(400, 400)).SceneObject.AddComponent<ScrollRect>();
        // The content hangs from the top edge and is 600 units taller than the 400 unit viewport,
        // which leaves room to scroll without clamping.
        RectTransform content = UiHost.Rect(scroll, "Content", Vector2.Zero, new Vector2(0, 1000), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        scroll.Content = content;
        scroll.MovementType = ScrollMovementType.Clamped;
        _ui.Host.Input.PointerPosition = new Vector2(960, 540);
        _ui.Host.Input.PendingWheel = -1;
        _ui.Frame();

        // A wheel step of -1 moves the content up by one sensitivity step, showing what lies
        // further down. No press is involved; the pointer position alone picks the target.
        Assert.Equal(scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);
    }
}
