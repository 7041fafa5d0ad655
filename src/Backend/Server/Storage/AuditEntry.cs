namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// One operator change: who made it and when, what kind of thing it changed (<see cref="AuditKinds"/>),
/// which one, and its value before (null when it had none) and after.
/// </summary>
public sealed record AuditEntry(DateTimeOffset At, string Actor, string Kind, string Target, string? OldValue, string? NewValue);
