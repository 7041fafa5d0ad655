using System.Threading.RateLimiting;

namespace Cratefall.Backend.Server;

/// <summary>
/// Caps the analytics events each signed-in user may store per minute, so one client cannot fill
/// the disk; documents are bounded by their own caps and sign-ups by the per-address limit.
/// </summary>
public sealed class AnalyticsRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public AnalyticsRateLimiter(int eventsPerMinute)
    {
        _limiter = PartitionedRateLimiter.Create<string, string>(userId => RateLimitPartition.GetTokenBucketLimiter(userId, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = eventsPerMinute,
            TokensPerPeriod = eventsPerMinute,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>True when <paramref name="userId"/> may store <paramref name="events"/> more events now.</summary>
    public bool TryAcquire(string userId, int events)
    {
        using var lease = _limiter.AttemptAcquire(userId, events);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
