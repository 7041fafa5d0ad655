namespace Cratefall.Backend.Server.Storage;

/// <summary>What a write id was used for; one id names one write.</summary>
public enum WriteKind
{
    Merge,
    Increment,
    Analytics,
}
