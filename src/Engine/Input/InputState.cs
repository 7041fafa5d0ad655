using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// The input of one frame. The platform (or a test script) writes the raw state — keys held, pointers
/// held with their positions, typed text, wheel — and <see cref="NextFrame"/> derives presses, releases
/// and touch phases from the difference to the previous frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _prevHeld = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly Dictionary<int, Vector2> _pointers = new();
    private readonly Dictionary<int, Vector2> _prevPointers = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _pendingTaps = new();

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Text typed this frame (any Unicode the keyboard gave).</summary>
    public string TypedText { get; private set; } = string.Empty;

    public string PendingText { get; set; } = string.Empty;

    /// <summary>Wheel movement this frame (positive = away from the user).</summary>
    public float Wheel { get; private set; }

    public float PendingWheel { get; set; }

    /// <summary>Pointer position in reference-canvas units, even when no button is held.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Gamepad: left stick / d-pad x in -1..1 (right positive), y in -1..1 (up positive), south and east buttons.</summary>
    public float GamepadX { get; set; }

    public float GamepadY { get; set; }

    public bool GamepadSouthHeld { get; set; }

    public bool GamepadSouthPressed { get; private set; }

    public bool GamepadEastHeld { get; set; }

    public bool GamepadEastPressed { get; private set; }

    /// <summary>Something answered this frame's back key already; the rest of the frame does not see it.</summary>
    public bool BackKeyUsed { get; private set; }

    /// <summary>Marks this frame's back key as answered.</summary>
    public void UseBackKey() => BackKeyUsed = true;

    private bool _prevSouth;
    private bool _prevEast;

    public bool MultiTouchEnabled { get; set; } = true;

    // ---- raw state writers (platform / scripts) ---------------------------------------

    public void SetKey(Key key, bool held)
    {
        if (held) { _held.Add(key); } else { _held.Remove(key); }
    }

    /// <summary>A key pressed and released within one frame still counts as pressed that frame.</summary>
    public void TapKey(Key key) => _pendingTaps.Add(key);

    public void SetPointer(int id, Vector2 position) => _pointers[id] = position;

    public void ReleasePointer(int id) => _pointers.Remove(id);

    public void ReleaseAllPointers() => _pointers.Clear();

    // ---- derived, per frame -------------------------------------------------------------

    public bool IsHeld(Key key) => _held.Contains(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool WasReleased(Key key) => _released.Contains(key);

    /// <summary>Turns the raw state into this frame's view. Called once per frame after polling.</summary>
    public void NextFrame()
    {
        _pressed.Clear();
        _released.Clear();
        foreach (Key k in _held)
        {
            if (!_prevHeld.Contains(k)) { _pressed.Add(k); }
        }
        foreach (Key k in _prevHeld)
        {
            if (!_held.Contains(k)) { _released.Add(k); }
        }
        foreach (Key k in _pendingTaps)
        {
            _pressed.Add(k);
            if (!_held.Contains(k)) { _released.Add(k); }
        }
        _pendingTaps.Clear();
        _prevHeld.Clear();
        _prevHeld.UnionWith(_held);

        _touches.Clear();
        foreach (KeyValuePair<int, Vector2> p in _pointers)
        {
            if (!MultiTouchEnabled && p.Key != 0 && _pointers.ContainsKey(0)) { continue; }
            if (_prevPointers.TryGetValue(p.Key, out Vector2 prev))
            {
                Vector2 d = p.Value - prev;
                _touches.Add(new Touch(p.Key, p.Value, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(p.Key, p.Value, Vector2.Zero, TouchPhase.Began));
            }
        }
        foreach (KeyValuePair<int, Vector2> p in _prevPointers)
        {
            if (!_pointers.ContainsKey(p.Key))
            {
                _touches.Add(new Touch(p.Key, p.Value, Vector2.Zero, TouchPhase.Ended));
            }
        }
        _prevPointers.Clear();
        foreach (KeyValuePair<int, Vector2> p in _pointers) { _prevPointers[p.Key] = p.Value; }

        TypedText = PendingText;
        PendingText = string.Empty;
        Wheel = PendingWheel;
        PendingWheel = 0;
        GamepadSouthPressed = GamepadSouthHeld && !_prevSouth;
        _prevSouth = GamepadSouthHeld;
        GamepadEastPressed = GamepadEastHeld && !_prevEast;
        _prevEast = GamepadEastHeld;
        BackKeyUsed = false;
    }
}
