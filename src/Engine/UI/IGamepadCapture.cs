namespace Cratefall.Engine;

/// <summary>
/// A control that reads the gamepad itself while it is in use, such as a character dial on a text field.
/// While the focused control has a live behaviour whose <see cref="CapturesGamepad"/> is true, the navigation
/// leaves the stick, the d-pad and the south button to it; the keyboard still navigates.
/// </summary>
public interface IGamepadCapture
{
    bool CapturesGamepad { get; }
}
