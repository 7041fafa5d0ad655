namespace Cratefall.Backend.Server.Storage;

/// <summary>An analytics event as stored.</summary>
public sealed record StoredAnalyticsEvent(string UserId, string Name, string? ParameterName, string? ParameterValue, DateTimeOffset OccurredAt);
