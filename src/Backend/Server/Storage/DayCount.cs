namespace Cratefall.Backend.Server.Storage;

/// <summary>A count for one UTC day (yyyy-MM-dd).</summary>
public sealed record DayCount(string Day, long Count);
