/*
 * Tests moving a focus between controls by keyboard and gamepad, and what happens when the focused
 * control is submitted. Controls are images carrying a SubmitJournal, whose static Log collects
 * submits as "name.submit"; Nav is the navigation module that holds the focus. The focus can be
 * set yet hidden: the first navigation key only shows it, and a later one moves or submits. Input
 * is queued on the host and takes effect in the frame that follows, so the helpers pair the two.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.UI;

public sealed class NavigationTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly Canvas _canvas;

    public NavigationTests()
    {
        // The log is static and outlives a test instance, so entries from an earlier test must go
        // first.
        SubmitJournal.Log.Clear();
        _canvas = _ui.Canvas();
    }

    public void Dispose() => _ui.Dispose();

    private UiNavigation Nav => _ui.Host.GetModule<UiNavigation>()!;

    private string? Focused => Nav.Focused?.Name;

    /// <summary>
    /// Builds a 200×100 control unless told otherwise. Positions are offsets from the parent's
    /// centre, with y pointing up.
    /// </summary>
    private static SubmitJournal Control(Component parent, string name, Vector2 pos, Vector2? size = null,
        NavigationMode mode = NavigationMode.Automatic, bool cancel = false)
    {
        Image img = UiHost.Image(parent, name, pos, size ?? new Vector2(200, 100));
        SubmitJournal c = img.SceneObject.AddComponent<SubmitJournal>();
        c.Mode = mode;
        c.Cancel = cancel;
        return c;
    }

    private void Press(Key key)
    {
        _ui.Host.Input.TapKey(key);
        _ui.Frame();
    }

    /// <summary>
    /// Shift has to be down during the frame in which Tab is handled, so it is released only after
    /// Press returns.
    /// </summary>
    private void ShiftTab()
    {
        _ui.Host.Input.SetKey(Key.LeftShift, true);
        Press(Key.Tab);
        _ui.Host.Input.SetKey(Key.LeftShift, false);
    }

    /// <summary>
    /// The second frame lets the release register, so that another call counts as a new press.
    /// </summary>
    private void South()
    {
        _ui.Host.Input.GamepadSouthHeld = true;
        _ui.Frame();
        _ui.Host.Input.GamepadSouthHeld = false;
        _ui.Frame();
    }

    /// <summary>Two rows of two, and one wide control under them.</summary>
    private void Lobby()
    {
        Control(_canvas, "TL", new Vector2(-300, 100));
        Control(_canvas, "TR", new Vector2(300, 100));
        Control(_canvas, "BL", new Vector2(-300, -100));
        Control(_canvas, "BR", new Vector2(300, -100));
        Control(_canvas, "Wide", new Vector2(0, -300), new Vector2(800, 100));
        _ui.Frame();
    }

    [Fact]
    public void Arrows_go_to_the_nearest_control_that_way_and_the_first_key_only_shows_the_focus()
    {
        Lobby();
        Assert.False(Nav.FocusVisible);
        (Key key, string focus)[] steps =
        [
            (Key.Down, "TL"), (Key.Right, "TR"), (Key.Right, "TR"), (Key.Down, "BR"),
            (Key.Left, "BL"), (Key.Down, "Wide"), (Key.Down, "Wide"), (Key.Up, "BL"), (Key.Up, "TL"),
        ];
        // The first Down only shows the focus on TL. Right at TR and Down at Wide find nothing
        // further that way and stay put. Up from Wide is a tie, as BL and BR are equally far from
        // its centre, and goes to BL.
        foreach ((Key key, string focus) in steps)
        {
            Press(key);
            Assert.Equal(focus, Focused);
        }
        Assert.True(Nav.FocusVisible);
        Assert.Empty(SubmitJournal.Log);
    }

    [Fact]
    public void Tab_walks_the_reading_order_and_wraps_both_ways()
    {
        Lobby();
        // Reading order is rows from top to bottom, and left to right within a row.
        Assert.Equal(new[] { "TL", "TR", "BL", "BR", "Wide" }, Nav.Targets().Select(t => t.Name));
        Press(Key.Tab);
        Assert.Equal("TL", Focused);
        var seen = new List<string?>();
        // The first Tab only showed TL, so five more visit the other four and wrap back to it.
        for (int i = 0; i < 5; i++)
        {
            Press(Key.Tab);
            seen.Add(Focused);
        }
        Assert.Equal(new[] { "TR", "BL", "BR", "Wide", "TL" }, seen);
        ShiftTab();
        Assert.Equal("Wide", Focused);
    }

    [Fact]
    public void Enter_and_the_south_button_submit_a_shown_focus_and_a_pointer_press_hides_it()
    {
        Control(_canvas, "A", new Vector2(-300, 0));
        Control(_canvas, "B", new Vector2(300, 0));
        _ui.Frame();

        // Spent on showing the focus; only the Enter and the south button after it each submit A.
        Press(Key.Enter);
        Assert.Equal("A", Focused);
        Assert.Empty(SubmitJournal.Log);
        Press(Key.Enter);
        South();
        Assert.Equal(new[] { "A.submit", "A.submit" }, SubmitJournal.Log);

        // This is B's centre, 960 + 300. The press moves the focus to B but hides it, so the next
        // Enter shows it again without submitting.
        _ui.Tap(new Vector2(1260, 540));
        Assert.False(Nav.FocusVisible);
        Assert.Equal("B", Focused);
        Press(Key.Enter);
        Assert.True(Nav.FocusVisible);
        Press(Key.Enter);
        Assert.Equal(new[] { "A.submit", "A.submit", "B.submit" }, SubmitJournal.Log);
    }

    [Fact]
    public void The_focus_stays_inside_an_open_popup_and_returns_to_its_opener_when_it_closes()
    {
        Control(_canvas, "Open", new Vector2(-300, 0));
        Control(_canvas, "Other", new Vector2(300, 0));
        RectTransform popup = UiHost.Rect(_canvas, "Popup", Vector2.Zero, new Vector2(1920, 1080));
        UiHost.Image(popup, "Dim", Vector2.Zero, new Vector2(4000, 4000));
        Control(popup, "No", new Vector2(-150, 0), cancel: true);
        Control(popup, "Yes", new Vector2(150, 0));
        // Closed for now, so the first key shows the focus on Open, which becomes the control to
        // return to.
        popup.SceneObject.SetActive(false);
        _ui.Frame();
        Press(Key.Right);
        Assert.Equal("Open", Focused);

        popup.SceneObject.SetActive(true);
        _ui.Frame();
        Assert.Equal(new[] { "No", "Yes" }, Nav.Targets().Select(t => t.Name));
        // No comes first in order but is marked as the cancel control, and the focus starts on
        // Yes.
        Assert.Equal("Yes", Focused);
        Assert.True(Nav.FocusVisible);
        Press(Key.Left);
        Assert.Equal("No", Focused);
        // Open lies further left on the canvas, but the focus does not leave the popup.
        Press(Key.Left);
        Assert.Equal("No", Focused);

        popup.SceneObject.SetActive(false);
        _ui.Frame();
        Assert.Equal("Open", Focused);
        popup.SceneObject.SetActive(true);
        _ui.Frame();
        // On opening again the popup gives the focus to No, where it was last, not to Yes.
        Assert.Equal("No", Focused);
    }

    [Fact]
    public void Tab_only_controls_leave_the_arrows_and_the_south_button_to_the_game()
    {
        Control(_canvas, "Hud", new Vector2(800, 450), mode: NavigationMode.TabOnly);
        _ui.Frame();
        // With only tab-only controls present, navigation does not claim the directions, so the
        // game can use them.
        Assert.False(Nav.TakesDirections);

        Press(Key.Down);
        Assert.False(Nav.FocusVisible);
        Press(Key.Tab);
        Assert.Equal("Hud", Focused);
        Assert.True(Nav.FocusVisible);
        // Here the south button hides the focus and submits nothing, while Enter on a shown focus
        // does submit.
        South();
        Assert.False(Nav.FocusVisible);
        Assert.Empty(SubmitJournal.Log);
        Press(Key.Tab);
        Press(Key.Enter);
        Assert.Equal(new[] { "Hud.submit" }, SubmitJournal.Log);

        // One control in the default automatic mode is enough for navigation to take the
        // directions.
        Control(_canvas, "Question", Vector2.Zero);
        _ui.Frame();
        Assert.True(Nav.TakesDirections);
    }

    [Fact]
    public void A_held_direction_moves_once_then_repeats_after_a_delay()
    {
        for (int i = 0; i < 8; i++) { Control(_canvas, "C" + i, new Vector2(0, 400 - i * 110), new Vector2(200, 90)); }
        _ui.Frame();
        Press(Key.Tab);
        Assert.Equal("C0", Focused);

        _ui.Host.Input.GamepadY = -1f;
        // Holding the stick for 42 frames gives four moves, C0 to C4: one at once and three
        // repeats after the delay. Changing the delay or the repeat rate changes this count.
        _ui.Frames(42);
        Assert.Equal("C4", Focused);
        _ui.Host.Input.GamepadY = 0f;
        // A frame with the stick at rest ends the repeat, so the key press that follows moves
        // exactly one step.
        _ui.Frame();
        Press(Key.Down);
        Assert.Equal("C5", Focused);
    }

    [Fact]
    public void Moving_through_a_scrolled_grid_brings_each_focused_cell_into_view()
    {
        Image view = UiHost.Image(_canvas, "View", Vector2.Zero, new Vector2(600, 220));
        view.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Anchored to the window's top edge and 430 high, which is four rows of 100 with three
        // gaps of 10. The window shows 220 of that.
        RectTransform content = UiHost.Rect(view, "Content", Vector2.Zero, new Vector2(0, 430), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        GridLayoutGroup grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(180, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        for (int i = 0; i < 12; i++) { Control(content, "Cell" + i, Vector2.Zero); }
        scroll.Content = content;
        scroll.MovementType = ScrollMovementType.Clamped;
        Control(_canvas, "Below", new Vector2(0, -300));
        _ui.Frame();

        // Rows three and four lie outside the window, yet they can be reached.
        Assert.Contains("Cell9", Nav.Targets().Select(t => t.Name));
        RectF window = view.RectTransform.GetCanvasRect();
        Press(Key.Down);
        Assert.Equal("Cell0", Focused);
        // Each Down moves one row, to index 3, 6 and then 9 in the first column, and the scroll
        // must have followed within the same frame.
        for (int row = 1; row < 4; row++)
        {
            Press(Key.Down);
            Assert.Equal("Cell" + (row * 3), Focused);
            RectF cell = Nav.Focused!.RectTransform!.GetCanvasRect();
            Assert.True(cell.Y >= window.Y - 0.01f && cell.YMax <= window.YMax + 0.01f, $"row {row} at {cell} outside {window}");
        }
        // The last row is flush with the window's bottom edge: 430 − 220 = 210, the full scroll
        // range.
        Assert.Equal(210, content.AnchoredPosition.Y, 1);
        Press(Key.Down);
        Assert.Equal("Below", Focused);
        // Below is centred under the grid, so going up enters the middle column: Cell10, 7, 4 and
        // then 1, with the content back at the top.
        for (int i = 0; i < 4; i++) { Press(Key.Up); }
        Assert.Equal("Cell1", Focused);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void An_input_field_edits_on_enter_keeps_its_caret_keys_and_passes_the_focus_on_when_done()
    {
        Image box = UiHost.Image(_canvas, "Field", new Vector2(0, 100), new Vector2(400, 80));
        UiHost.Rect(box, "Text", Vector2.Zero, new Vector2(380, 60)).SceneObject.AddComponent<Text>();
        InputField field = box.SceneObject.AddComponent<InputField>();
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        Control(_canvas, "Join", new Vector2(0, -100));
        _ui.Frame();

        Press(Key.Tab);
        Assert.Equal("Field", Focused);
        Press(Key.Enter);
        Assert.True(field.IsFocused);
        _ui.Host.Input.PendingText = "A1";
        _ui.Frame();
        // While editing, Left moves the caret from 2 to 1 and leaves the focus where it is.
        Press(Key.Left);
        Assert.Equal(1, field.CaretPosition);
        Assert.Equal("Field", Focused);
        // Ends the edit and passes the focus to Join. The same key press must not submit Join as
        // well, which the empty log proves.
        Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "A1" }, ended);
        Assert.Equal("Join", Focused);
        Assert.Empty(SubmitJournal.Log);

        Press(Key.Up);
        Press(Key.Enter);
        Assert.True(field.IsFocused);
        // Down has no use in a single line, so it ends the edit and moves the focus in one press.
        Press(Key.Down);
        Assert.False(field.IsFocused);
        Assert.Equal("Join", Focused);
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void The_highlight_rings_the_focused_control_only_while_it_shows()
    {
        Control(_canvas, "A", Vector2.Zero);
        _ui.Frame();
        // Counted before the focus shows, so that the ring's quads can be told from those of the
        // control.
        int plain = SolidQuads().Count;
        Press(Key.Tab);
        List<DrawCommand> withFocus = SolidQuads();
        Assert.Equal(plain + 8, withFocus.Count);
        // Starting from the opposite extremes lets the first quad set both bounds. Taking the
        // lesser and greater of two corners works whichever way y runs.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (DrawCommand q in withFocus)
        {
            min = Vector2.Min(min, Vector2.Min(q.TopLeft, q.BottomRight));
            max = Vector2.Max(max, Vector2.Max(q.TopLeft, q.BottomRight));
        }
        // A 200×100 control in the middle of a 1920×1080 window, ringed 12 units out.
        Assert.Equal(new Vector2(960 - 112, 540 - 62), min);
        Assert.Equal(new Vector2(960 + 112, 540 + 62), max);

        // A press on an empty spot hides the ring just as a press on a control would.
        _ui.Tap(new Vector2(100, 100));
        Assert.Equal(plain, SolidQuads().Count);
    }

    [Fact]
    public void The_gamepad_east_button_is_the_back_key_until_something_answers_it()
    {
        _ui.Host.Input.GamepadEastHeld = true;
        _ui.Frame();
        Assert.True(Input.BackKeyDown);
        // Answering the key clears it for the rest of the frame, so a second listener does not
        // react to the same press.
        Input.UseBackKey();
        Assert.False(Input.BackKeyDown);
        _ui.Host.Input.GamepadEastHeld = false;
        _ui.Frame();
        Assert.False(Input.BackKeyDown);
        Press(Key.Escape);
        Assert.True(Input.BackKeyDown);
    }

    [Fact]
    public void A_control_that_takes_the_gamepad_keeps_the_stick_and_the_south_button_while_the_keyboard_still_navigates()
    {
        SubmitJournal top = Control(_canvas, "Top", new Vector2(0, 150));
        Control(_canvas, "Bottom", new Vector2(0, -150));
        GamepadTaker taker = top.SceneObject.AddComponent<GamepadTaker>();
        _ui.Frame();
        Press(Key.Tab);
        Assert.Equal("Top", Focused);

        taker.Capturing = true;
        _ui.Host.Input.GamepadY = -1f;
        // Long enough for several repeats if the stick were read, so staying on Top shows that the
        // control has it to itself.
        _ui.Frames(40);
        South();
        Assert.Equal("Top", Focused);
        Assert.Empty(SubmitJournal.Log);
        _ui.Host.Input.GamepadY = 0f;
        _ui.Frame();
        Press(Key.Down);
        Assert.Equal("Bottom", Focused);
        Press(Key.Up);
        Assert.Equal("Top", Focused);

        // Still held when the control lets go: the focus waits for the repeat delay before it moves.
        _ui.Host.Input.GamepadY = -1f;
        _ui.Frames(10);
        taker.Capturing = false;
        // Ten frames held during the capture and six after it give no move; thirty more get past
        // the delay. Bottom is the last control, so further repeats leave the focus there.
        _ui.Frames(6);
        Assert.Equal("Top", Focused);
        _ui.Frames(30);
        Assert.Equal("Bottom", Focused);
    }

    /// <summary>
    /// Quads without a texture, which is how the focus ring is drawn; text and textured images are
    /// left out.
    /// </summary>
    private List<DrawCommand> SolidQuads() =>
        _ui.DrawList.Commands.Where(c => c.Kind == DrawCommandKind.Quad && c.Texture is null).ToList();
}
