namespace Cratefall.Backend.Server.Storage;

/// <summary>A document as read from the store; <see cref="FieldsJson"/> is "{}" when it does not exist.</summary>
public sealed record StoredDocument(bool Exists, string FieldsJson);
