namespace Cratefall.Engine;

/// <summary>How keyboard and gamepad navigation reaches a control.</summary>
public enum NavigationMode
{
    /// <summary>Arrows, the stick or d-pad, and Tab; Enter and the south button submit.</summary>
    Automatic,

    /// <summary>
    /// Tab only, and only Enter submits: for controls beside live play, where the arrows and the
    /// gamepad steer the game.
    /// </summary>
    TabOnly,

    /// <summary>Never focused by the keyboard or the gamepad; the pointer still works.</summary>
    None,
}
