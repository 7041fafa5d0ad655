namespace Cratefall.Backend.Server.Storage;

/// <summary>The trail of operator changes, kept for good.</summary>
public interface IAuditStore
{
    Task AppendAsync(AuditEntry entry, CancellationToken cancellationToken);

    /// <summary>
    /// Newest first, at most <paramref name="limit"/>; only of <paramref name="kind"/> when given, and
    /// only targets starting with <paramref name="targetPrefix"/> when given.
    /// </summary>
    Task<IReadOnlyList<AuditEntry>> ListAsync(string? kind, string? targetPrefix, int limit, CancellationToken cancellationToken);
}
