namespace Cratefall.Backend.Server.Storage;

/// <summary>When a store files an event: client clocks drift and offline batches arrive late, so a time outside the window uses the arrival time.</summary>
public static class AnalyticsTimes
{
    private static readonly TimeSpan MaxAge = TimeSpan.FromDays(30);
    private static readonly TimeSpan MaxAhead = TimeSpan.FromMinutes(5);

    public static DateTimeOffset Filed(DateTimeOffset occurredAt, DateTimeOffset now) =>
        occurredAt < now - MaxAge || occurredAt > now + MaxAhead ? now : occurredAt;
}
