using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>
/// The store of one data folder: <see cref="BackendDatabase.FileName"/>, a SQLite file in WAL mode.
/// The server holds one; the operator commands open their own on the same folder, also while the
/// server runs.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private SqliteBackendStore(BackendDatabase database, BackendServerOptions options)
    {
        Database = database;
        var time = options.Time;
        var records = new SqliteWriteRecords(database, time, options.WriteRecords);
        WriteRecords = records;
        Users = new SqliteUserStore(database, time);
        Documents = new SqliteDocumentStore(database, time, options.DocumentLimits, records);
        Config = new SqliteConfigStore(database, time);
        Analytics = new SqliteAnalyticsStore(database, time, records);
        Push = new SqlitePushStore(database, time);
        // One server process serves a SQLite file, so its memory is where the windows belong.
        SignIns = new MemorySignInWindows(time);
        Audit = new SqliteAuditStore(database);
    }

    /// <summary>The SQLite file itself, for tools and tests that look inside.</summary>
    public BackendDatabase Database { get; }

    public string BackendId => Database.BackendId;

    public IUserStore Users { get; }

    public IDocumentStore Documents { get; }

    public IConfigStore Config { get; }

    public IAnalyticsStore Analytics { get; }

    public IPushStore Push { get; }

    public IWriteRecordStore WriteRecords { get; }

    public ISignInWindows SignIns { get; }

    public IAuditStore Audit { get; }

    public int QueuedWrites => Database.QueuedWrites;

    /// <summary>
    /// Opens the database in <paramref name="dataDirectory"/>, bringing its schema up to date. A
    /// folder without one is refused unless <see cref="BackendServerOptions.CreateDatabase"/> is set.
    /// </summary>
    /// <exception cref="StoreOpenException">The folder or its database cannot be used; the message says why.</exception>
    public static SqliteBackendStore Open(string dataDirectory, BackendServerOptions? options = null, ILogger? logger = null)
    {
        options ??= new BackendServerOptions();
        options.Validate();
        return new SqliteBackendStore(BackendDatabase.Open(dataDirectory, options.CreateDatabase, options.SynchronousFull, logger), options);
    }

    public Task<StoreHealth> CheckHealthAsync(CancellationToken cancellationToken) => Database.CheckHealthAsync(cancellationToken);

    /// <summary>Commits what is queued, then closes the file.</summary>
    public ValueTask DisposeAsync() => Database.DisposeAsync();
}
