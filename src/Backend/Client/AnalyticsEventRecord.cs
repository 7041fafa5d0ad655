namespace Cratefall.Backend.Client;

/// <summary>An analytics event as it goes on the wire.</summary>
internal sealed record AnalyticsEventRecord(string Name, string? Parameter, string? Value, long Time);
