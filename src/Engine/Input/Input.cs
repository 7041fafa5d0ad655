using System.Numerics;

namespace Cratefall.Engine;

/// <summary>This frame's input: touches, keys, the back key, gamepad.</summary>
public static class Input
{
    private static InputState S => EngineHost.Current.Input;

    public static int TouchCount => S.Touches.Count;

    public static Touch GetTouch(int index) => S.Touches[index];

    public static IReadOnlyList<Touch> Touches => S.Touches;

    public static bool MultiTouchEnabled
    {
        get => S.MultiTouchEnabled;
        set => S.MultiTouchEnabled = value;
    }

    public static bool GetKey(Key key) => S.IsHeld(key);

    public static bool GetKeyDown(Key key) => S.WasPressed(key);

    public static bool GetKeyUp(Key key) => S.WasReleased(key);

    /// <summary>
    /// The back key went down this frame: Escape, or the gamepad's east button; false once something has
    /// answered it with <see cref="UseBackKey"/>.
    /// </summary>
    public static bool BackKeyDown => !S.BackKeyUsed && (S.WasPressed(Key.Escape) || S.GamepadEastPressed);

    /// <summary>
    /// Answers this frame's back key: whatever reads <see cref="BackKeyDown"/> later in the frame sees no key,
    /// so a control that backs out of its own state (a dial, say) does not also close the screen under it.
    /// </summary>
    public static void UseBackKey() => S.UseBackKey();

    public static Vector2 PointerPosition => S.PointerPosition;

    public static float Wheel => S.Wheel;

    public static string TypedText => S.TypedText;

    public static float GamepadX => S.GamepadX;

    public static float GamepadY => S.GamepadY;

    public static bool GamepadSouthDown => S.GamepadSouthPressed;

    public static bool GamepadEastDown => S.GamepadEastPressed;
}
