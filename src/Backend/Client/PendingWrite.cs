using System.Text.Json.Serialization;

namespace Cratefall.Backend.Client;

/// <summary>
/// One queued write, ready to send: its request body is built when it is queued. The id travels
/// as the idempotency key, so a retry after a lost answer is applied once.
/// </summary>
internal sealed class PendingWrite
{
    public required string Id { get; init; }

    public required PendingWriteKind Kind { get; init; }

    /// <summary>The document path; empty for analytics batches.</summary>
    public required string Path { get; init; }

    public required string Body { get; init; }

    [JsonIgnore]
    public TaskCompletionSource<string> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static string NewId() => Guid.NewGuid().ToString("N");
}
