namespace Cratefall.Backend.Server.Storage;

/// <summary>Analytics events with their time and user.</summary>
public interface IAnalyticsStore
{
    /// <summary>Stores a batch, once per write id; answers how many events were stored by this call (0 for a repeat).</summary>
    Task<int> AddBatchAsync(string userId, IReadOnlyList<AnalyticsEvent> events, string? writeId, CancellationToken cancellationToken);

    /// <summary>Counts per UTC day and event name, ordered by day then name.</summary>
    Task<IReadOnlyList<AnalyticsDayCount>> SummaryAsync(CancellationToken cancellationToken);
}
