/*
 * Pairs engine keys with window keys as one table that DesktopInput walks on every poll. For each
 * row it copies the held state to the engine key, then adds a tap if the window key was pressed.
 * Repeats widens that to auto-repeat presses for the keys it accepts. A key without a row is never
 * polled there.
 */
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>Which window key feeds which engine key.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Each row makes its own SetKey call, so a second row for the same engine key would report its
    /// own held state after the first.
    /// </summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Native)> Entries { get; } =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A),
        (Key.C, KeyboardKey.C),
        (Key.D, KeyboardKey.D),
        (Key.S, KeyboardKey.S),
        (Key.V, KeyboardKey.V),
        (Key.W, KeyboardKey.W),
        (Key.X, KeyboardKey.X),
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
    ];

    public static IEnumerable<Key> Keys => Entries.Select(e => e.Key);

    /// <summary>
    /// Evaluated lazily in Entries order, as Keys is.
    /// </summary>
    public static IEnumerable<int> NativeCodes => Entries.Select(e => (int)e.Native);

    /// <summary>Keys that repeat while held, so text editing keeps deleting and moving the caret (Up jumps, so it does not).</summary>
    public static bool Repeats(Key key) =>
        key is Key.Backspace or Key.Delete or Key.Left or Key.Right;
}
