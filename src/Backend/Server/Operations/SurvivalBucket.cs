namespace Cratefall.Backend.Server.Operations;

/// <summary>Matches whose survival time lay from <see cref="From"/> up to <see cref="To"/> seconds (null: no upper end), both included.</summary>
public sealed record SurvivalBucket(int From, int? To, long Count)
{
    /// <summary>The range in seconds, such as "10–19", or "300+" for the last.</summary>
    public string Label => To is { } to ? (From == to ? $"{From}" : $"{From}–{to}") : $"{From}+";
}
