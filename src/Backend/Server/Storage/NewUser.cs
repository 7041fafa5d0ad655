namespace Cratefall.Backend.Server.Storage;

/// <summary>A user just created, with the only copy of its token.</summary>
public sealed record NewUser(string UserId, string Token);
