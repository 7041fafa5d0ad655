namespace Cratefall.Backend.Server.Storage;

/// <summary>A stored push message.</summary>
public sealed record PushMessageRecord(long Id, string Sender, string Body, DateTimeOffset SentAt);
