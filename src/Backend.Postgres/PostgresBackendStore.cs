using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Backend.Postgres;

/// <summary>
/// The backend's store in a PostgreSQL database that any number of server processes share: a token
/// issued by one is valid on all, documents change atomically whichever node writes, and sign-in
/// windows are counted in the database. Each process holds one (a pool of connections).
/// </summary>
public sealed class PostgresBackendStore : IBackendStore
{
    private readonly PostgresDatabase _database;

    private PostgresBackendStore(PostgresDatabase database, BackendServerOptions options)
    {
        _database = database;
        var time = options.Time;
        var records = new PostgresWriteRecords(database, time, options.WriteRecords);
        WriteRecords = records;
        Users = new PostgresUserStore(database, time);
        Documents = new PostgresDocumentStore(database, options.DocumentLimits, records);
        Config = new PostgresConfigStore(database, time);
        Analytics = new PostgresAnalyticsStore(database, time, records);
        Push = new PostgresPushStore(database, time);
        SignIns = new PostgresSignInWindows(database, time);
        Audit = new PostgresAuditStore(database);
    }

    /// <summary>"database NAME on HOST:PORT", for messages; never the password.</summary>
    public string Description => _database.Description;

    public string BackendId => _database.BackendId;

    public IUserStore Users { get; }

    public IDocumentStore Documents { get; }

    public IConfigStore Config { get; }

    public IAnalyticsStore Analytics { get; }

    public IPushStore Push { get; }

    public IWriteRecordStore WriteRecords { get; }

    public ISignInWindows SignIns { get; }

    public IAuditStore Audit { get; }

    /// <summary>
    /// Opens the database named by <paramref name="connectionString"/> (an Npgsql connection string,
    /// such as "Host=db;Port=5432;Username=cratefall;Database=cratefall") and brings its schema up to
    /// date. A database without the backend's tables is refused unless
    /// <see cref="BackendServerOptions.CreateDatabase"/> is set. Unless the string says otherwise, each
    /// process keeps at most 50 connections.
    /// </summary>
    /// <exception cref="StoreOpenException">The database cannot be used; the message says why, without the password.</exception>
    public static async Task<PostgresBackendStore> OpenAsync(string connectionString, BackendServerOptions? options = null, ILogger? logger = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        options ??= new BackendServerOptions();
        options.Validate();
        var database = await PostgresDatabase.OpenAsync(connectionString, options.CreateDatabase, logger ?? NullLogger.Instance, cancellationToken).ConfigureAwait(false);
        return new PostgresBackendStore(database, options);
    }

    public Task<StoreHealth> CheckHealthAsync(CancellationToken cancellationToken) => _database.CheckHealthAsync(cancellationToken);

    public ValueTask DisposeAsync() => _database.DisposeAsync();
}
