namespace Cratefall.Backend.Server.Operations;

/// <summary>Matches whose survival time lay from <see cref="From"/> up to <see cref="To"/> seconds (null: no upper end), both included.</summary>
public sealed record SurvivalBucket(int From, int? To, long Count)
{
    public string Label => To is { } to ? (From == to ? $"{From} s" : $"{From}–{to} s") : $"{From} s and more";
}
