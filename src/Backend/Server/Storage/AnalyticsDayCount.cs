namespace Cratefall.Backend.Server.Storage;

/// <summary>How many events of one name arrived on one UTC day.</summary>
public sealed record AnalyticsDayCount(string Day, string Name, long Count);
