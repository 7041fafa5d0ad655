namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// Everything the backend keeps: users, documents, remote configuration, analytics, push and the
/// records that make retried writes apply once. The HTTP endpoints and the operator service reach
/// storage only through this, so another database can stand in for SQLite without touching them.
/// Implementations answer a refused write with <see cref="RequestRejectedException"/> and a
/// storage fault (full disk, I/O error) with <see cref="StoreUnavailableException"/>.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>
    /// This database's own identity, made with it and never changed, so that a copy restored from an
    /// older backup keeps it and an empty database never takes another's. Clients key their kept
    /// credentials by it. Read when the store opens.
    /// </summary>
    string BackendId { get; }

    IUserStore Users { get; }

    IDocumentStore Documents { get; }

    IConfigStore Config { get; }

    IAnalyticsStore Analytics { get; }

    IPushStore Push { get; }

    IWriteRecordStore WriteRecords { get; }

    /// <summary>Sign-ups per client address; shared by every server of the store.</summary>
    ISignInWindows SignIns { get; }

    IAuditStore Audit { get; }

    /// <summary>Writes accepted and not yet committed; 0 for a store that does not queue them.</summary>
    int QueuedWrites => 0;

    /// <summary>Whether writes currently reach storage; when the last write failed this tries one again.</summary>
    Task<StoreHealth> CheckHealthAsync(CancellationToken cancellationToken);
}
