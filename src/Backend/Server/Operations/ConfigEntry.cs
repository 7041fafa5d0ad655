namespace Cratefall.Backend.Server.Operations;

/// <summary>One remote configuration value as clients receive it; <see cref="IsDefault"/> when no operator has set it.</summary>
public sealed record ConfigEntry(string Key, string Value, bool IsDefault);
