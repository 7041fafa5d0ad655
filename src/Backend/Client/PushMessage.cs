namespace Cratefall.Backend.Client;

/// <summary>A push message: who sent it, its text and when it was sent.</summary>
public sealed record PushMessage(long Id, string From, string Body, DateTimeOffset SentAt);
