namespace Cratefall.Backend.Server.Operations;

/// <summary>Matches counted and their survival times in seconds.</summary>
public sealed record SurvivalSummary(long Matches, int Median, int P90, int Longest, double Mean);
