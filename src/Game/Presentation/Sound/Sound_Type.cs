namespace Cratefall.Game;

/// <summary>Selects a source of the sound manager and its clip cache.</summary>
public enum Sound_Type
{
    Bgm = 0,
    Effect = 1,
    Max = 2,
}
