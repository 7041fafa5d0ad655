/*
 * Drives a single-line text field through simulated taps, keys and typed text, and checks its
 * value, caret and events. The constructor builds a field with a label and a placeholder, plus a
 * second image to press instead, and records the events in _ended and _changed. Tests call Focus
 * first, because typed text is dropped while the field has no focus. Type and Key each queue input
 * and run one frame, so one call is one step of editing.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.UI.Support;

namespace Cratefall.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly Canvas _canvas;
    private readonly InputField _field;
    private readonly Text _label;
    private readonly Image _placeholder;
    private readonly List<string> _ended = new();
    private readonly List<string> _changed = new();

    public InputFieldTests()
    {
        _canvas = _ui.Canvas();
        // Centred on the 1920×1080 canvas, so it spans x 760 to 1160 around (960, 540), the point
        // Focus taps.
        Image box = UiHost.Image(_canvas, "Field", Vector2.Zero, new Vector2(400, 80));
        _label = UiHost.Rect(box, "Text", Vector2.Zero, new Vector2(380, 60)).SceneObject.AddComponent<Text>();
        // It covers the middle of the field, so it must not be a raycast target or it would stand
        // in the way of the tap.
        _placeholder = UiHost.Image(box, "Placeholder", Vector2.Zero, new Vector2(380, 60), raycastTarget: false);
        _field = box.SceneObject.AddComponent<InputField>();
        _field.Placeholder = _placeholder;
        _field.EndEdit += _ended.Add;
        _field.ValueChanged += _changed.Add;
        // Its centre lies at canvas (960, 840), where the press outside the field is made.
        UiHost.Image(_canvas, "Elsewhere", new Vector2(0, 300), new Vector2(200, 100));
    }

    public void Dispose() => _ui.Dispose();

    private void Focus() => _ui.Tap(new Vector2(960, 540));

    private void Type(string text)
    {
        _ui.Host.Input.PendingText = text;
        _ui.Frame();
    }

    /// <summary>
    /// This method's name hides the Key enum in expressions, so callers write Engine.Key for the
    /// values.
    /// </summary>
    private void Key(Key key)
    {
        _ui.Host.Input.TapKey(key);
        _ui.Frame();
    }

    [Fact]
    public void A_click_focuses_and_typing_any_unicode_goes_in()
    {
        Type("ignored");
        Assert.False(_field.IsFocused);

        Focus();
        Type("abc");
        Type("안녕");

        Assert.True(_field.IsFocused);
        Assert.Equal("abc안녕", _field.Value);
        Assert.Equal("abc안녕", _label.Value);
        Assert.False(_placeholder.Enabled);
        // One notification for each frame of text, not for each letter.
        Assert.Equal(new[] { "abc", "abc안녕" }, _changed);
    }

    [Fact]
    public void Backspace_removes_one_whole_character_and_the_caret_edits_in_the_middle()
    {
        Focus();
        // The emoji is two UTF-16 units, so two backspaces only leave "a" if the second removes
        // the whole pair.
        Type("a👍b");
        Key(Engine.Key.Backspace);
        Key(Engine.Key.Backspace);
        Assert.Equal("a", _field.Value);

        Type("cd");
        Key(Engine.Key.Left);
        Type("X");
        Assert.Equal("acXd", _field.Value);
        Key(Engine.Key.Home);
        Key(Engine.Key.Delete);
        Assert.Equal("cXd", _field.Value);

        // After Home and Delete the caret is at 0, where Backspace has nothing to remove.
        Key(Engine.Key.Backspace);
        Assert.Equal("cXd", _field.Value);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        Focus();
        Type("abcdefghij");
        _ui.Host.Input.SetKey(Engine.Key.Backspace, true);
        _ui.Frame();
        Assert.Equal("abcdefghi", _field.Value);
        // The press itself removed one letter. Nothing more goes within 0.3 s, but by 0.7 s the
        // repeat must have started.
        _ui.Host.RunFor(0.3f);
        Assert.Equal("abcdefghi", _field.Value);
        _ui.Host.RunFor(0.4f);
        _ui.Host.Input.SetKey(Engine.Key.Backspace, false);
        _ui.Frame();
        Assert.True(_field.Value.Length < 9);
    }

    /// <summary>
    /// The limit counts whole characters: two emoji are four UTF-16 units yet fit a limit of 2.
    /// Zero means no limit, which is why "Z" is still accepted there.
    /// </summary>
    [Theory]
    [InlineData(5, "ABCDEFG", "ABCDE")]
    [InlineData(3, "가나다라", "가나다")]
    [InlineData(2, "👍👍👍", "👍👍")]
    [InlineData(0, "ABCDEFG", "ABCDEFG")]
    public void The_character_limit_cuts_typing(int limit, string typed, string expected)
    {
        _field.CharacterLimit = limit;
        Focus();
        Type(typed);
        Type("Z");

        Assert.Equal(limit == 0 ? expected + "Z" : expected, _field.Value);
    }

    [Fact]
    public void Ctrl_v_pastes_the_clipboard_without_line_breaks_and_within_the_limit()
    {
        ((HeadlessClipboard)_ui.Host.GetService<IClipboard>()!).Text = "A1\r\n23\t4";
        // Line breaks go before the limit is applied; were they counted, the four places would be
        // used up by "A1" and the break.
        _field.CharacterLimit = 4;
        Focus();
        _ui.Host.Input.SetKey(Engine.Key.LeftControl, true);
        // A "v" arrives as text together with the shortcut and must not be typed, or it would show
        // up in the value.
        _ui.Host.Input.PendingText = "v";
        Key(Engine.Key.V);

        Assert.Equal("A123", _field.Value);
    }

    [Fact]
    public void Enter_ends_the_edit_once_with_the_text()
    {
        Focus();
        Type("B1234");
        Key(Engine.Key.Enter);
        // Enter has taken the focus away, so this text changes nothing and no second EndEdit
        // follows.
        Type("more");

        Assert.Equal(new[] { "B1234" }, _ended);
        Assert.False(_field.IsFocused);
        Assert.Equal("B1234", _field.Value);
        Assert.Null(_ui.Events.Selected);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_but_a_press_on_the_field_does_not()
    {
        Focus();
        Type("x");
        Focus();
        Assert.Empty(_ended);

        _ui.Tap(new Vector2(960, 840));

        Assert.Equal(new[] { "x" }, _ended);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void Setting_the_text_from_code_notifies_and_the_quiet_setter_does_not()
    {
        _field.Value = "ab";
        _field.SetTextWithoutNotify("cd");

        // Both setters update the label, but "cd" raises no ValueChanged.
        Assert.Equal(new[] { "ab" }, _changed);
        Assert.Equal("cd", _label.Value);
    }

    /// <summary>
    /// The caret goes to the nearest gap: 0.9 letters in is nearer to 1 than to 0. Clicks before or
    /// after the text give the ends, 0 and 4.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(2.2f, 2)]
    [InlineData(-5f, 0)]
    [InlineData(50f, 4)]
    public void A_click_in_a_focused_field_puts_the_caret_at_the_nearest_character(float charsFromLeft, int caret)
    {
        Focus();
        Type("abcd");
        RectF label = _label.RectTransform.GetCanvasRect();
        float advance = ApproximateTextMeasurer.NarrowAdvance * _label.FontSize;
        // Clicks beyond the label still land inside the field (760..1160).
        _ui.Tap(new Vector2(Math.Clamp(label.X + charsFromLeft * advance, 762, 1158), 540));

        Assert.Equal(caret, _field.CaretPosition);
        Assert.True(_field.IsFocused);
    }

    [Fact]
    public void With_letter_spacing_the_line_stays_centred_and_the_caret_stands_between_letters_never_inside_one()
    {
        _label.LetterSpacing = 8;
        _label.Alignment = TextAnchor.MiddleCenter;
        Focus();
        Type("K4821");
        RectF label = _label.RectTransform.GetCanvasRect();
        float advance = ApproximateTextMeasurer.NarrowAdvance * _label.FontSize;
        // Five letters have four gaps; no spacing is counted after the last one, or the line would
        // sit off centre.
        float drawn = 5 * advance + 4 * 8;
        TextLine line = _label.Layout()[0];
        Assert.Equal(drawn, line.Width, 2);
        // The line's position is relative to the label's pivot, so Rect.X is subtracted to get the
        // offset from the label's left edge.
        float left = label.X + line.TopLeft.X - _label.RectTransform.Rect.X;
        Assert.Equal(label.Center.X - drawn / 2, left, 2);

        // At the end of the line the caret stands half a spacing, 4 units, past the last letter.
        Assert.Equal(left + drawn + 4, _field.CaretCanvasLine()!.Value.Top.X, 2);
        Key(Engine.Key.Left);
        // Between the "2" and the "1": in the middle of the gap after the fourth letter.
        Assert.Equal(left + 4 * advance + 3 * 8 + 4, _field.CaretCanvasLine()!.Value.Top.X, 2);
    }

    [Fact]
    public void The_caret_sits_after_the_typed_text_and_draws_over_it()
    {
        Focus();
        Type("abcd");
        (Vector2 top, Vector2 bottom)? caret = _field.CaretCanvasLine();

        Assert.NotNull(caret);
        RectF label = _label.RectTransform.GetCanvasRect();
        float width = new ApproximateTextMeasurer().Measure(null, "abcd", _label.FontSize).X;
        Assert.Equal(label.X + width, caret.Value.top.X, 2);
        Assert.Equal(label.YMax, caret.Value.top.Y, 2);
        // The last command is drawn on top, so the caret has to be an untextured quad in the
        // label's colour at the very end of the list.
        DrawCommand last = _ui.DrawList.Commands[^1];
        Assert.Equal(DrawCommandKind.Quad, last.Kind);
        Assert.Null(last.Texture);
        Assert.Equal(_label.Color, last.Color);
    }
}
