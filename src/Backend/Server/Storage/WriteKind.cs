namespace Cratefall.Backend.Server.Storage;

/// <summary>What a write id was used for; one id names one write. The values are stored.</summary>
public enum WriteKind
{
    Merge = 1,
    Increment = 2,
    Analytics = 3,
}
