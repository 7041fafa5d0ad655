using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server.Operations;

/// <summary>What the analytics say over a range of days; every list is empty when nothing arrived.</summary>
public sealed record AnalyticsReport(
    DayRange Range,
    IReadOnlyList<AnalyticsDayCount> EventsPerDay,
    IReadOnlyList<SurvivalBucket> Survival,
    SurvivalSummary? SurvivalSummary,
    IReadOnlyList<DayCount> NewPlayersPerDay,
    IReadOnlyList<DayCount> PlayersPerDay,
    IReadOnlyDictionary<int, long> SkinsWon,
    IReadOnlyDictionary<int, long> SkinsEquipped)
{
    public long TotalEvents => EventsPerDay.Sum(row => row.Count);

    /// <summary>Events per name over the whole range, most frequent first.</summary>
    public IReadOnlyList<(string Name, long Count)> EventsPerName => EventsPerDay
        .GroupBy(row => row.Name, StringComparer.Ordinal)
        .Select(group => (group.Key, group.Sum(row => row.Count)))
        .OrderByDescending(pair => pair.Item2).ThenBy(pair => pair.Key, StringComparer.Ordinal)
        .ToList();
}
