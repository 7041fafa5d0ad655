namespace Cratefall.Backend.Server.Operations;

/// <summary>A stored configuration value, its earlier value (null when it had none) and a warning worth showing, if any.</summary>
public sealed record ConfigChange(string Key, string? Previous, string Value, string? Warning);
