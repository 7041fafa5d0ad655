namespace Cratefall.Engine;

/// <summary>Keyboard keys the game and the UI read.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab, Delete, Home, End,
    Left, Right, Up, Down,
    A, C, D, S, V, W, X,
    LeftControl, RightControl, LeftShift, RightShift,
    F11, F12,
}
