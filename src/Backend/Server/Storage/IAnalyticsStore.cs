namespace Cratefall.Backend.Server.Storage;

/// <summary>Analytics events with their time and user.</summary>
public interface IAnalyticsStore
{
    /// <summary>Stores a batch, once per write id; answers how many events were stored by this call (0 for a repeat).</summary>
    Task<int> AddBatchAsync(string userId, IReadOnlyList<AnalyticsEvent> events, string? writeId, CancellationToken cancellationToken);

    /// <summary>Counts per UTC day and event name, ordered by day then name.</summary>
    Task<IReadOnlyList<AnalyticsDayCount>> SummaryAsync(CancellationToken cancellationToken);

    /// <summary>Counts per UTC day and event name within the range, ordered by day then name.</summary>
    Task<IReadOnlyList<AnalyticsDayCount>> CountsAsync(DayRange range, CancellationToken cancellationToken);

    /// <summary>
    /// How often each value of one parameter of one event occurred within the range, most frequent
    /// first, at most <paramref name="limit"/> values.
    /// </summary>
    Task<IReadOnlyList<ValueCount>> ParameterCountsAsync(string name, string parameterName, DayRange range, int limit, CancellationToken cancellationToken);

    /// <summary>How many distinct users sent the event on each day of the range, oldest first; days with none are left out.</summary>
    Task<IReadOnlyList<DayCount>> UsersPerDayAsync(string name, DayRange range, CancellationToken cancellationToken);
}
