namespace Cratefall.Backend.Server.Storage;

/// <summary>How often one parameter value occurred.</summary>
public sealed record ValueCount(string Value, long Count);
