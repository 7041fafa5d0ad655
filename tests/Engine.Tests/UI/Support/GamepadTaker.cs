using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI.Support;

/// <summary>Takes the gamepad from the navigation while <see cref="Capturing"/> is set.</summary>
public sealed class GamepadTaker : Behaviour, IGamepadCapture
{
    public bool Capturing;

    public bool CapturesGamepad => Capturing;
}
