using System.Text.Json.Serialization;

namespace Cratefall.Backend.Client;

/// <summary>
/// One queued write, ready to send: its request body is built when it is queued. The id travels
/// as the idempotency key, so a retry after a lost answer is applied once. The write belongs to one
/// player of one backend database and is only ever sent there.
/// </summary>
internal sealed class PendingWrite
{
    public required string Id { get; init; }

    public required PendingWriteKind Kind { get; init; }

    /// <summary>The document path; empty for analytics batches.</summary>
    public required string Path { get; init; }

    public required string Body { get; init; }

    /// <summary>The database the write is for; null until the player is known (analytics logged before sign-in).</summary>
    public string? BackendId { get; set; }

    /// <summary>The player the write is for; null until the player is known.</summary>
    public string? UserId { get; set; }

    [JsonIgnore]
    public TaskCompletionSource<string> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>For logs: what the write touches.</summary>
    [JsonIgnore]
    public string Target => Kind == PendingWriteKind.Analytics ? "analytics batch" : $"{Kind} {Path}";

    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>The player whose document a path names ("users/{uid}/…"), or null.</summary>
    public static string? OwnerOfPath(string path)
    {
        var parts = path.Split('/');
        return parts.Length >= 2 && parts[0] == "users" ? parts[1] : null;
    }
}
