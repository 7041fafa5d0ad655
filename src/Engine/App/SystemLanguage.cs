namespace Cratefall.Engine;

/// <summary>The device's language, as far as the game distinguishes it.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English = 1,
    Korean = 2,
    Japanese = 3,
    Chinese = 4,
    German = 5,
    French = 6,
    Spanish = 7,
    Other = 8,
}
