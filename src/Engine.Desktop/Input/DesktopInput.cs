using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>Copies the window's mouse, keyboard, gamepad and touch state into the engine's input state once a frame.</summary>
internal sealed class DesktopInput
{
    private const int Gamepad = 0;
    private const float StickDeadZone = 0.2f;

    private readonly HashSet<int> _touchIds = new();
    private readonly HashSet<int> _seenTouches = new();
    private readonly StringBuilder _typed = new();
    private readonly HashSet<int> _pressedQueue = new();
    private bool _mouseHeld;
    private Vector2? _lastMouse;

    public void Poll(InputState input, int screenWidth, int screenHeight)
    {
        PollKeys(input);
        PollText(input);
        PollPointers(input, screenWidth, screenHeight);
        input.PendingWheel += Raylib.GetMouseWheelMove();
        PollGamepad(input);
    }

    /// <summary>True when the key went down since the last poll, however briefly.</summary>
    public bool PressedThisFrame(KeyboardKey key) => _pressedQueue.Contains((int)key) || Raylib.IsKeyPressed(key);

    private void PollKeys(InputState input)
    {
        // The press queue keeps taps that were released before this poll; the key state alone loses them.
        _pressedQueue.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) { _pressedQueue.Add(k); }
        foreach ((Key key, KeyboardKey native) in KeyMap.Entries)
        {
            input.SetKey(key, Raylib.IsKeyDown(native));
            if (PressedThisFrame(native) || (KeyMap.Repeats(key) && Raylib.IsKeyPressedRepeat(native)))
            {
                input.TapKey(key);
            }
        }
    }

    private void PollText(InputState input)
    {
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)))
            {
                _typed.Append(new Rune(c).ToString());
            }
        }
        if (_typed.Length > 0)
        {
            input.PendingText += _typed.ToString();
        }
    }

    private void PollPointers(InputState input, int screenWidth, int screenHeight)
    {
        Vector2 mouse = CanvasMapping.ToCanvas(Raylib.GetMousePosition(), screenWidth, screenHeight);
        // Written when the mouse moves (or the window is resized), so a scripted position holds until then.
        if (_lastMouse != mouse)
        {
            input.PointerPosition = mouse;
            _lastMouse = mouse;
        }

        int touches = Raylib.GetTouchPointCount();
        _seenTouches.Clear();
        for (int i = 0; i < touches; i++)
        {
            // Touch ids start at 1 so they never collide with the mouse pointer.
            int id = Raylib.GetTouchPointId(i) + 1;
            _seenTouches.Add(id);
            input.SetPointer(id, CanvasMapping.ToCanvas(Raylib.GetTouchPosition(i), screenWidth, screenHeight));
        }
        foreach (int id in _touchIds)
        {
            if (!_seenTouches.Contains(id)) { input.ReleasePointer(id); }
        }
        _touchIds.Clear();
        _touchIds.UnionWith(_seenTouches);

        // A touch screen also emulates the mouse; the real touches then speak alone.
        bool held = touches == 0 && Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held)
        {
            input.SetPointer(0, mouse);
        }
        else if (_mouseHeld)
        {
            input.ReleasePointer(0);
        }
        _mouseHeld = held;
    }

    private static void PollGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
        {
            input.GamepadX = 0;
            input.GamepadY = 0;
            input.GamepadSouthHeld = false;
            input.GamepadEastHeld = false;
            return;
        }
        float x = Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX);
        // The window library's stick y grows downwards; the engine's grows upwards like the canvas.
        float y = -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY);
        if (MathF.Abs(x) < StickDeadZone) { x = 0; }
        if (MathF.Abs(y) < StickDeadZone) { y = 0; }
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceLeft)) { x = -1; }
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceRight)) { x = 1; }
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceUp)) { y = 1; }
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceDown)) { y = -1; }
        input.GamepadX = Math.Clamp(x, -1f, 1f);
        input.GamepadY = Math.Clamp(y, -1f, 1f);
        input.GamepadSouthHeld = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceDown);
        input.GamepadEastHeld = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceRight);
    }
}
