namespace Cratefall.Backend.Client;

/// <summary>An anonymous player's credential as the backend issued it.</summary>
internal sealed record Credential(string UserId, string Token);
