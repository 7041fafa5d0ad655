namespace Cratefall.Backend.Server.Storage;

/// <summary>One analytics event as accepted from a client.</summary>
public sealed record AnalyticsEvent(string Name, string? ParameterName, string? ParameterValue, DateTimeOffset OccurredAt);
