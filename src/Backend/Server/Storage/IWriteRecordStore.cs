namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The records of applied write ids. They are kept for <see cref="WriteRecordPolicy.Retention"/>
/// and at most <see cref="WriteRecordPolicy.MaxPerUser"/> (plus <see cref="WriteRecordPolicy.Slack"/>) per user, so their table stays
/// bounded however fast writes arrive; implementations prune as they write.
/// </summary>
public interface IWriteRecordStore
{
    /// <summary>Records held, for one user or (null) for everyone.</summary>
    Task<long> CountAsync(string? userId, CancellationToken cancellationToken);
}
