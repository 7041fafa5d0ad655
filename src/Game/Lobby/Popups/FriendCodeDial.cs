using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// The gamepad's way into the friend-code field, which has no keyboard under it: the south button on the
/// field opens a dial of five places, up and down turn the character under the cursor (A to Z in the first
/// place, 0 to 9 in the others), left and right move the cursor, the south button confirms as Enter does and
/// the east button backs out, leaving the text as it was. Typing, a click or Enter keep working as before: a
/// key or a click while the dial shows hands the field back to the keyboard.
/// <para>
/// It sits on the field's own object, listed before the <see cref="InputField"/>, so the navigation's submit
/// reaches it first and it can tell the south button from Enter.
/// </para>
/// </summary>
public class FriendCodeDial : Behaviour, ISubmitHandler, IGamepadCapture
{
    public const int Length = 5;

    public InputField? _inputField;
    public SceneObject? _view;
    public Image[] _slots = [];
    public Text[] _labels = [];
    public RectTransform? _up;
    public RectTransform? _down;
    public SceneObject? _hint;
    public SceneObject? _padHint;
    public Sprite? _slotSprite;
    public Sprite? _cursorSprite;

    private bool _dialing;
    private bool _changed;
    private int _cursor;
    private string _before = string.Empty;
    private readonly bool[] _held = new bool[4];
    private readonly float[] _repeatAt = new float[4];

    /// <summary>True while the dial shows and takes the gamepad.</summary>
    public bool IsDialing => _dialing;

    /// <summary>The place under the cursor, 0 (the letter) to 4.</summary>
    public int Cursor => _cursor;

    public bool CapturesGamepad => _dialing;

    public void OnSubmit(PointerEventData eventData)
    {
        if (Input.GamepadSouthDown)
        {
            Begin();
        }
        else if (_inputField != null)
        {
            _inputField.OnSubmit(eventData);
        }
    }

    /// <summary>
    /// Opens the dial on the field's text: what already fits a code stays, the rest of the five places
    /// start at A1000 (the smallest code a room can get); the cursor goes to the first place not typed yet.
    /// </summary>
    public void Begin()
    {
        if (_inputField == null || !IsActiveAndEnabled)
        {
            return;
        }
        _inputField.Focus();
        if (!_inputField.IsFocused)
        {
            return;
        }
        if (!_dialing)
        {
            _before = _inputField.Value;
            _inputField.EndEdit -= OnEndEdit;
            _inputField.EndEdit += OnEndEdit;
        }
        (string code, int firstMissing) = Seed(_inputField.Value);
        _inputField.Value = code;
        _cursor = firstMissing < 0 ? 0 : firstMissing;
        _changed = false;
        _dialing = true;
        _inputField.ShowCaret = false;
        // A direction already held as the dial opens waits for the repeat delay instead of firing at once.
        for (int d = 0; d < _held.Length; d++)
        {
            _held[d] = Held(d);
            _repeatAt[d] = Time.TimeSinceStart + RepeatDelay;
        }
        Show(true);
        Refresh();
    }

    /// <summary>Moves the cursor to a place (screenshots, tests).</summary>
    public void Set_Cursor(int place)
    {
        _cursor = Math.Clamp(place, 0, Length - 1);
        Refresh();
    }

    /// <summary>
    /// The five characters the dial starts from, and the first place that had to be filled in (-1 when the
    /// text already was a whole code). Typed digits stay digits: "4821" lacks only its letter.
    /// </summary>
    public static (string Code, int FirstMissing) Seed(string text)
    {
        var code = new char[Length];
        int firstMissing = -1;
        int from = text.Length > 0 && Fits(0, char.ToUpperInvariant(text[0])) ? 0 : -1;
        for (int i = 0; i < Length; i++)
        {
            int at = i + from;
            char c = at >= 0 && at < text.Length ? char.ToUpperInvariant(text[at]) : '\0';
            if (!Fits(i, c))
            {
                c = i == 0 ? 'A' : i == 1 ? '1' : '0';
                if (firstMissing < 0)
                {
                    firstMissing = i;
                }
            }
            code[i] = c;
        }
        return (new string(code), firstMissing);
    }

    /// <summary>The character one step up (or down) from <paramref name="c"/> in place <paramref name="place"/>, wrapping round.</summary>
    public static char Turn(int place, char c, int step)
    {
        char first = place == 0 ? 'A' : '0';
        int count = place == 0 ? 26 : 10;
        int at = Fits(place, c) ? c - first : 0;
        return (char)(first + (((at + step) % count) + count) % count);
    }

    private static bool Fits(int place, char c) => place == 0 ? c is >= 'A' and <= 'Z' : c is >= '0' and <= '9';

    protected override void OnDisable() => Close();

    protected override void OnDestroy()
    {
        if (_inputField != null)
        {
            _inputField.EndEdit -= OnEndEdit;
        }
    }

    protected override void OnUpdate()
    {
        if (!_dialing || _inputField == null)
        {
            return;
        }
        if (!_inputField.IsFocused)
        {
            Close();
            return;
        }
        if (KeyboardOrPointerUsed())
        {
            // The player reached for the keyboard or the mouse: the field is theirs again, with the text they
            // had unless the dial has already changed it.
            if (!_changed)
            {
                _inputField.SetTextWithoutNotify(_before);
                _inputField.CaretPosition = _before.Length;
            }
            Close();
            return;
        }
        if (Input.BackKeyDown)
        {
            Input.UseBackKey();
            UiButton.Play_Sound(Sound_UI.Close);
            string before = _before;
            Close();
            _inputField.Value = before;
            _inputField.Unfocus();
            return;
        }
        if (Input.GamepadSouthDown)
        {
            UiButton.Play_Sound(Sound_UI.Click);
            Close();
            _inputField.Submit();
            return;
        }
        switch (ReadDirection())
        {
            case 0: Step(+1); break;
            case 1: Step(-1); break;
            case 2: Move(-1); break;
            case 3: Move(+1); break;
        }
    }

    private void Step(int step)
    {
        string text = _inputField!.Value;
        if (text.Length != Length)
        {
            text = Seed(text).Code;
        }
        char[] code = text.ToCharArray();
        code[_cursor] = Turn(_cursor, code[_cursor], step);
        _inputField.Value = new string(code);
        _changed = true;
        UiButton.Play_Sound(Sound_UI.Switch);
        Refresh();
    }

    private void Move(int step)
    {
        int next = Math.Clamp(_cursor + step, 0, Length - 1);
        if (next == _cursor)
        {
            return;
        }
        _cursor = next;
        Refresh();
    }

    private static float RepeatDelay => UiNavigation.Current?.RepeatDelay ?? 0.4f;

    private static float RepeatInterval => UiNavigation.Current?.RepeatInterval ?? 0.12f;

    private static float StickThreshold => UiNavigation.Current?.StickThreshold ?? 0.5f;

    /// <summary>Up 0, down 1, left 2, right 3 when the stick or d-pad fires this frame (with repeat while held), else -1.</summary>
    private int ReadDirection()
    {
        float now = Time.TimeSinceStart;
        int fired = -1;
        for (int d = 0; d < 4; d++)
        {
            bool held = Held(d);
            bool fire = false;
            if (held && !_held[d])
            {
                fire = true;
                _repeatAt[d] = now + RepeatDelay;
            }
            else if (held && now >= _repeatAt[d])
            {
                fire = true;
                _repeatAt[d] = now + RepeatInterval;
            }
            _held[d] = held;
            if (fire && fired < 0)
            {
                fired = d;
            }
        }
        return fired;
    }

    /// <summary>Whether the stick or d-pad points up (0), down (1), left (2) or right (3).</summary>
    private static bool Held(int direction)
    {
        float x = Input.GamepadX, y = Input.GamepadY, t = StickThreshold;
        // A diagonal counts along its stronger axis, so a slightly crooked push still turns the character.
        bool vertical = MathF.Abs(y) >= MathF.Abs(x);
        return direction switch
        {
            0 => vertical && y >= t,
            1 => vertical && y <= -t,
            2 => !vertical && x <= -t,
            _ => !vertical && x >= t,
        };
    }

    private static bool KeyboardOrPointerUsed()
    {
        if (Input.TypedText.Length > 0)
        {
            return true;
        }
        foreach (Key key in EditKeys)
        {
            if (Input.GetKeyDown(key))
            {
                return true;
            }
        }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.V))
        {
            return true;
        }
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    private void OnEndEdit(string text) => Close();

    /// <summary>Hides the dial and gives the field its caret back; the text stays as it is.</summary>
    private void Close()
    {
        if (!_dialing)
        {
            return;
        }
        _dialing = false;
        if (_inputField != null)
        {
            _inputField.ShowCaret = true;
        }
        Show(false);
    }

    private void Show(bool dial)
    {
        if (_view != null)
        {
            _view.SetActive(dial);
        }
        if (_inputField != null && _inputField.TextComponent is { } label && label)
        {
            label.Enabled = !dial;
        }
        if (_hint != null)
        {
            _hint.SetActive(!dial);
        }
        if (_padHint != null)
        {
            _padHint.SetActive(dial);
        }
    }

    private void Refresh()
    {
        if (_inputField == null)
        {
            return;
        }
        string text = _inputField.Value;
        for (int i = 0; i < _labels.Length && i < Length; i++)
        {
            if (_labels[i] != null)
            {
                _labels[i].Value = i < text.Length ? text[i].ToString() : string.Empty;
            }
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i] != null)
            {
                _slots[i].Sprite = i == _cursor ? _cursorSprite : _slotSprite;
            }
        }
        if (_cursor < _slots.Length && _slots[_cursor] != null && _slots[_cursor].SceneObject.RectTransform is { } slot)
        {
            float x = slot.AnchoredPosition.X;
            if (_up != null)
            {
                _up.AnchoredPosition = new System.Numerics.Vector2(x, _up.AnchoredPosition.Y);
            }
            if (_down != null)
            {
                _down.AnchoredPosition = new System.Numerics.Vector2(x, _down.AnchoredPosition.Y);
            }
        }
    }
}
