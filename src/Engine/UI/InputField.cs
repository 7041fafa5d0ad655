using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// A one-line text entry. A click focuses it (caret at the end); while focused it takes the typed text
/// (any Unicode), Backspace/Delete, Left/Right/Home/End and Ctrl+V paste. Enter or a press elsewhere ends
/// the edit: <see cref="OnEndEdit"/> (content callbacks) and <see cref="EndEdit"/> (code) run with the text.
/// </summary>
public sealed class InputField : Behaviour, IPointerClickHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, IUiOverlay
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    private Text? _textComponent;
    private Graphic? _placeholder;
    private string _text = string.Empty;
    private int _characterLimit;
    private bool _readOnly;
    private bool _interactable = true;
    private CallbackList _onEndEdit = new();
    private CallbackList _onValueChanged = new();
    private Color _caretColor = Color.Clear;
    private float _caretWidth = 3f;
    private float _caretBlinkRate = 0.85f;

    private bool _focused;
    private int _caret;
    private float _blinkStart;
    private Key _repeatKey;
    private float _repeatAt;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get => _textComponent; set { _textComponent = value; Refresh(); } }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; Refresh(); } }

    /// <summary>The text; setting it notifies <see cref="OnValueChanged"/> when it changes.</summary>
    public string Value
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters (text elements) the field takes; 0 = no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && TextElements.Count(_text) > _characterLimit) { SetText(TextElements.Take(_text, _characterLimit), true); }
        }
    }

    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>Content callbacks run when an edit ends.</summary>
    public CallbackList OnEndEdit => _onEndEdit;

    /// <summary>Content callbacks run after each change of the text.</summary>
    public CallbackList OnValueChanged => _onValueChanged;

    public event Action<string>? EndEdit;

    public event Action<string>? ValueChanged;

    public bool IsFocused => _focused;

    /// <summary>Caret index in the text (UTF-16 units, always on a character boundary).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The caret's colour; fully transparent (the default) means the label's colour.</summary>
    public Color CaretColor { get => _caretColor; set => _caretColor = value; }

    /// <summary>Off while something else shows where the edit is (a character dial over the field).</summary>
    public bool ShowCaret { get; set; } = true;

    /// <summary>Sets the text without notifying listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field as a click would.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled || !_interactable || !CanvasGroup.AllowsInteraction(this)) { return; }
        if (!_focused)
        {
            _focused = true;
            _caret = _text.Length;
            _blinkStart = Time.TimeSinceStart;
        }
        EventSystem.Current?.SetSelected(SceneObject);
    }

    /// <summary>Ends the edit now (as Enter does).</summary>
    public void Unfocus()
    {
        if (!_focused) { return; }
        _focused = false;
        _repeatKey = Key.None;
        EventSystem? es = EventSystem.Current;
        if (es is not null && ReferenceEquals(es.Selected, SceneObject)) { es.SetSelected(null); }
        _onEndEdit.Invoke();
        EndEdit?.Invoke(_text);
    }

    /// <summary>Ends the edit as Enter does: the keyboard and gamepad focus goes on to the next control.</summary>
    public void Submit()
    {
        if (!_focused) { return; }
        Unfocus();
        UiNavigation.Current?.FieldSubmitted(SceneObject);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        bool wasFocused = _focused;
        Focus();
        // A click on an already focused field moves the caret to the clicked character boundary.
        if (wasFocused && _focused) { _caret = CaretIndexAt(eventData.Position); }
    }

    /// <summary>The character boundary nearest to a canvas point on the label's line.</summary>
    public int CaretIndexAt(Vector2 canvasPoint)
    {
        if (_textComponent is null || _textComponent.IsDestroyed || _textComponent.SceneObject.RectTransform is not { } rt || _text.Length == 0) { return _text.Length; }
        ITextMeasurer m = Text.Measurer();
        (Matrix3x2 toCanvas, RectF rect) = UiLayout.Resolve(rt);
        IReadOnlyList<TextLine> lines = _textComponent.Layout(rect, m);
        if (lines.Count == 0 || !Matrix3x2.Invert(toCanvas, out Matrix3x2 inv)) { return _text.Length; }
        Vector2 local = Vector2.Transform(canvasPoint, inv);
        TextLine line = lines[0];
        float x = local.X - line.TopLeft.X;
        int best = 0;
        float bestDistance = MathF.Abs(x - CaretOffset(line.Text, 0, m));
        for (int i = TextElements.Next(line.Text, 0); i <= line.Text.Length; i = TextElements.Next(line.Text, i))
        {
            float d = MathF.Abs(CaretOffset(line.Text, i, m) - x);
            if (d < bestDistance) { best = i; bestDistance = d; }
            if (i == line.Text.Length) { break; }
        }
        return Math.Clamp(line.Start + best, 0, _text.Length);
    }

    /// <summary>Enter or the south button on the focused field starts editing, as a click does.</summary>
    public void OnSubmit(PointerEventData eventData) => Focus();

    public void OnSelect(PointerEventData eventData) { }

    public void OnDeselect(PointerEventData eventData) => Unfocus();

    protected override void OnCreate()
    {
        _textComponent ??= SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        Refresh();
    }

    protected override void OnDisable() => Unfocus();

    protected override void OnUpdate()
    {
        if (!_focused) { return; }
        if (_readOnly) { HandleNavigation(); return; }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.V))
        {
            IClipboard? clipboard = EngineHost.TryCurrent?.GetService<IClipboard>();
            string? pasted = clipboard?.GetText();
            if (!string.IsNullOrEmpty(pasted)) { Insert(pasted); }
        }
        else if (!ctrl && Input.TypedText.Length > 0)
        {
            Insert(Input.TypedText);
        }
        if (Pressed(Key.Backspace)) { DeleteBackward(); }
        if (Pressed(Key.Delete)) { DeleteForward(); }
        HandleNavigation();
        if (Input.GetKeyDown(Key.Enter)) { Submit(); }
    }

    private void HandleNavigation()
    {
        if (Pressed(Key.Left)) { _caret = TextElements.Previous(_text, _caret); _blinkStart = Time.TimeSinceStart; }
        if (Pressed(Key.Right)) { _caret = TextElements.Next(_text, _caret); _blinkStart = Time.TimeSinceStart; }
        if (Input.GetKeyDown(Key.Home)) { _caret = 0; }
        if (Input.GetKeyDown(Key.End)) { _caret = _text.Length; }
    }

    /// <summary>A key press, repeating while held.</summary>
    private bool Pressed(Key key)
    {
        float now = Time.TimeSinceStart;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey == key && Input.GetKey(key) && now >= _repeatAt)
        {
            _repeatAt = now + RepeatInterval;
            return true;
        }
        return false;
    }

    /// <summary>Inserts at the caret as far as the character limit allows.</summary>
    public void Insert(string s)
    {
        s = TextElements.Printable(s);
        if (s.Length == 0) { return; }
        if (_characterLimit > 0)
        {
            int room = _characterLimit - TextElements.Count(_text);
            if (room <= 0) { return; }
            s = TextElements.Take(s, room);
        }
        int at = Math.Clamp(_caret, 0, _text.Length);
        SetText(_text.Insert(at, s), notify: true);
        _caret = at + s.Length;
        _blinkStart = Time.TimeSinceStart;
    }

    private void DeleteBackward()
    {
        if (_caret <= 0) { return; }
        int from = TextElements.Previous(_text, _caret);
        int to = _caret;
        SetText(_text.Remove(from, to - from), notify: true);
        _caret = from;
        _blinkStart = Time.TimeSinceStart;
    }

    private void DeleteForward()
    {
        if (_caret >= _text.Length) { return; }
        int to = TextElements.Next(_text, _caret);
        SetText(_text.Remove(_caret, to - _caret), notify: true);
        _blinkStart = Time.TimeSinceStart;
    }

    private void SetText(string value, bool notify)
    {
        value = TextElements.Printable(value ?? string.Empty);
        if (_characterLimit > 0 && TextElements.Count(value) > _characterLimit) { value = TextElements.Take(value, _characterLimit); }
        if (value == _text) { return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
        if (notify)
        {
            _onValueChanged.Invoke();
            ValueChanged?.Invoke(_text);
        }
    }

    private void Refresh()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed) { _textComponent.Value = _text; }
        if (_placeholder is not null && !_placeholder.IsDestroyed) { _placeholder.Enabled = _text.Length == 0; }
    }

    /// <summary>The caret's top and bottom in canvas units, or null when the field has no label.</summary>
    public (Vector2 Top, Vector2 Bottom)? CaretCanvasLine()
    {
        if (_textComponent is null || _textComponent.IsDestroyed || _textComponent.SceneObject.RectTransform is not { } rt) { return null; }
        ITextMeasurer m = Text.Measurer();
        (Matrix3x2 toCanvas, RectF rect) = UiLayout.Resolve(rt);
        IReadOnlyList<TextLine> lines = _textComponent.Layout(rect, m);
        float lh = TextLayout.LineHeight(new TextLayoutSettings(_textComponent.Font, _textComponent.UsedFontSize, LineSpacing: _textComponent.LineSpacing), _textComponent.UsedFontSize, m);
        Vector2 top;
        if (lines.Count == 0)
        {
            top = new Vector2(rect.X, rect.YMax);
        }
        else
        {
            TextLine line = lines[0];
            foreach (TextLine l in lines)
            {
                if (l.Start <= _caret) { line = l; }
            }
            int n = Math.Clamp(_caret - line.Start, 0, line.Text.Length);
            top = line.TopLeft + new Vector2(CaretOffset(line.Text, n, m), 0);
        }
        return (Vector2.Transform(top, toCanvas), Vector2.Transform(top - new Vector2(0, lh), toCanvas));
    }

    /// <summary>
    /// How far from a line's start the caret before character <paramref name="n"/> stands: after the characters
    /// before it and in the middle of the letter spacing that follows them, never inside a character.
    /// </summary>
    private float CaretOffset(string line, int n, ITextMeasurer m)
    {
        Text label = _textComponent!;
        float x = label.Spaced(m).Measure(label.Font, line[..n], label.UsedFontSize).X;
        return n == 0 ? -label.LetterSpacing * 0.5f : x + label.LetterSpacing * 0.5f;
    }

    void IUiOverlay.DrawOverlay(UiDrawContext ctx)
    {
        if (!_focused || _readOnly || !ShowCaret) { return; }
        float t = Time.TimeSinceStart - _blinkStart;
        if (_caretBlinkRate > 0 && (int)(t / _caretBlinkRate * 2f) % 2 == 1) { return; }
        if (CaretCanvasLine() is not { } caret) { return; }
        Matrix3x2 toWindow = CanvasScaling.CanvasToWindowMatrix(Screen.Width, Screen.Height);
        Vector2 top = Vector2.Transform(caret.Top, toWindow), bottom = Vector2.Transform(caret.Bottom, toWindow);
        float half = _caretWidth * CanvasScaling.ScaleFactor(Screen.Width, Screen.Height) * 0.5f;
        Color color = _caretColor.A > 0 || _textComponent is null ? _caretColor : _textComponent.Color;
        ctx.List.AddQuad(null, default, top - new Vector2(half, 0), top + new Vector2(half, 0), bottom + new Vector2(half, 0), bottom - new Vector2(half, 0), ctx.Tint(color));
    }
}
