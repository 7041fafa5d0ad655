using System.Threading.RateLimiting;

namespace Cratefall.Backend.Server;

/// <summary>
/// Per-user budgets for what a signed-in user may store: document writes and analytics events per
/// minute, each a token bucket that refills steadily. Together with the caps on documents, they bound
/// how fast one client can grow the database.
/// </summary>
public sealed class UserWriteLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> _documents;
    private readonly PartitionedRateLimiter<string> _analytics;

    public UserWriteLimits(int documentWritesPerMinute, int analyticsEventsPerMinute)
    {
        DocumentWritesPerMinute = documentWritesPerMinute;
        AnalyticsEventsPerMinute = analyticsEventsPerMinute;
        _documents = PerMinute(documentWritesPerMinute);
        _analytics = PerMinute(analyticsEventsPerMinute);
    }

    public int DocumentWritesPerMinute { get; }

    public int AnalyticsEventsPerMinute { get; }

    /// <summary>True when <paramref name="userId"/> may make one more document write now.</summary>
    public bool TryDocumentWrite(string userId) => TryAcquire(_documents, userId, 1);

    /// <summary>True when <paramref name="userId"/> may store <paramref name="events"/> more events now.</summary>
    public bool TryAnalytics(string userId, int events) => TryAcquire(_analytics, userId, events);

    public void Dispose()
    {
        _documents.Dispose();
        _analytics.Dispose();
    }

    private static bool TryAcquire(PartitionedRateLimiter<string> limiter, string userId, int count)
    {
        using var lease = limiter.AttemptAcquire(userId, count);
        return lease.IsAcquired;
    }

    // Refilled every second (or, below one a second, one at a time) rather than all at once each
    // minute, so a refused client gets through again soon. The limiter refills at most ten times a
    // second, so shorter periods would cap the rate below what was asked for.
    private static PartitionedRateLimiter<string> PerMinute(int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(userId => RateLimitPartition.GetTokenBucketLimiter(userId, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = perMinute >= 60 ? (int)Math.Ceiling(perMinute / 60.0) : 1,
            ReplenishmentPeriod = perMinute >= 60 ? TimeSpan.FromSeconds(1) : TimeSpan.FromMinutes(1) / perMinute,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
}
