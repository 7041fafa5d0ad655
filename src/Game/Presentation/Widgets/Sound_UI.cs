namespace Cratefall.Game;

/// <summary>The sound a button plays after its click.</summary>
public enum Sound_UI
{
    None = 0,
    Click = 1,
    Close = 2,
    Switch = 3,
    Max = 4,
}
