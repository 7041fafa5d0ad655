namespace Cratefall.Backend.Server.Storage;

/// <summary>Caps on one stored document.</summary>
public sealed record DocumentLimits(int MaxFields, int MaxBytes, int MaxDocumentsPerUser);
