namespace Cratefall.Game;

/// <summary>How much the room client itself logs.</summary>
public enum NetLogLevel
{
    Error,
    Warning,
    Information,
    Debug,
}
