using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>
/// The SQLite file under the data folder. Writes from this process go through one writer loop on
/// one connection that commits whatever has queued up as a single transaction (group commit), each
/// write inside its own savepoint so a refused write rolls back alone and no answer is given before
/// its commit. Reads use pooled connections, which WAL never blocks. Other processes (the operator
/// commands) take their turn through SQLite's busy timeout.
/// </summary>
public sealed partial class BackendDatabase : IAsyncDisposable
{
    public const string FileName = "backend.db";

    private const int MaxWritesPerCommit = 256;

    // While writes fail, a health check tries a write of its own at most this often.
    private static readonly TimeSpan ProbeSpacing = TimeSpan.FromSeconds(1);

    private readonly string _connectionString;
    private readonly bool _synchronousFull;
    private readonly ILogger _logger;
    private readonly Channel<IQueuedWrite> _writes = Channel.CreateUnbounded<IQueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lock _healthLock = new();
    private readonly List<IQueuedWrite> _batch = new(MaxWritesPerCommit);
    private readonly List<IQueuedWrite> _done = new(MaxWritesPerCommit);
    private Task? _writer;
    private string? _failure;
    private long _failingSince;
    private long _failedWrites;
    private long _lastProbe;

    private interface IQueuedWrite
    {
        void Run(SqliteConnection connection, SqliteTransaction transaction);

        void Complete();

        void Fail(Exception exception);
    }

    private BackendDatabase(string path, string backendId, bool synchronousFull, ILogger logger)
    {
        FilePath = path;
        BackendId = backendId;
        _synchronousFull = synchronousFull;
        _logger = logger;
        _connectionString = ConnectionString(path, SqliteOpenMode.ReadWrite);
    }

    public string FilePath { get; }

    /// <summary>Writes waiting for the writer loop (not counting the group it is committing).</summary>
    public int QueuedWrites => _writes.Reader.Count;

    /// <summary>The id kept in the database itself (see <see cref="SchemaMigrations.ReadOrMakeBackendId"/>).</summary>
    public string BackendId { get; }

    /// <summary>
    /// Opens the database in <paramref name="dataDirectory"/> and brings its schema up to date. A
    /// folder without a database is refused unless <paramref name="create"/> is set.
    /// </summary>
    /// <exception cref="StoreOpenException">The folder or its database cannot be used; the message says why.</exception>
    public static BackendDatabase Open(string dataDirectory, bool create, bool synchronousFull = false, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        var folder = Path.GetFullPath(dataDirectory);
        var path = Path.Combine(folder, FileName);
        if (File.Exists(folder))
        {
            throw new StoreOpenException(StoreOpenFailure.NotAFolder, $"The data folder {folder} is a file, not a folder.");
        }

        if (Directory.Exists(path))
        {
            throw new StoreOpenException(StoreOpenFailure.NotADatabase, $"{path} is a folder, not a backend database.");
        }

        var exists = File.Exists(path);
        if (!exists && !create)
        {
            throw new StoreOpenException(StoreOpenFailure.NoDatabase, $"No backend database in {folder} ({FileName} is missing).");
        }

        string backendId;
        try
        {
            Directory.CreateDirectory(folder);
            using var connection = new SqliteConnection(ConnectionString(path, exists ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate));
            connection.Open();
            connection.Execute(null, "PRAGMA journal_mode=WAL;");
            SchemaMigrations.Apply(connection);
            backendId = SchemaMigrations.ReadOrMakeBackendId(connection);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new StoreOpenException(StoreOpenFailure.CannotOpen, $"Cannot use the data folder {folder}: {exception.Message}", exception);
        }
        catch (SqliteException exception)
        {
            SqliteConnection.ClearAllPools();
            throw OpenFailure(path, exception);
        }

        return new BackendDatabase(path, backendId, synchronousFull, logger ?? NullLogger.Instance);
    }

    /// <summary>A pooled connection; busy waits come from the connection string's timeout.</summary>
    public SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pooled connection outside any write transaction. A storage
    /// fault becomes <see cref="StoreUnavailableException"/>.
    /// </summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            using var connection = OpenConnection();
            return work(connection);
        }
        catch (SqliteException exception) when (SqliteFaults.IsStorageFault(exception))
        {
            throw new StoreUnavailableException("The database cannot be read: " + SqliteFaults.Describe(exception), exception);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside the writer's transaction; the task completes once that
    /// transaction has committed. An exception from the work undoes only this work and faults the
    /// task; a storage fault faults it with <see cref="StoreUnavailableException"/>.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        cancellationToken.ThrowIfCancellationRequested();
        var write = new QueuedWrite<T>(work, this);
        if (!_writes.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(BackendDatabase));
        }

        EnsureWriter();
        return write.Task;
    }

    /// <summary>
    /// Healthy unless the last write met a storage fault. While failing, a small write of its own (at
    /// most once a second) finds out whether writes work again, so health recovers without traffic.
    /// </summary>
    public async Task<StoreHealth> CheckHealthAsync(CancellationToken cancellationToken)
    {
        string? failure;
        bool probe;
        lock (_healthLock)
        {
            failure = _failure;
            probe = failure is not null && Stopwatch.GetElapsedTime(_lastProbe) >= ProbeSpacing;
            if (probe)
            {
                _lastProbe = Stopwatch.GetTimestamp();
            }
        }

        if (failure is null)
        {
            return StoreHealth.Ok;
        }

        if (probe)
        {
            try
            {
                await WriteAsync(
                    (connection, transaction) => connection.Execute(
                        transaction,
                        "INSERT INTO write_probe (id, checked_at) VALUES (1, $now) ON CONFLICT(id) DO UPDATE SET checked_at = excluded.checked_at",
                        ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())),
                    cancellationToken).ConfigureAwait(false);
                return StoreHealth.Ok;
            }
            catch (StoreUnavailableException)
            {
                // Still failing; the state below says why.
            }
        }

        lock (_healthLock)
        {
            return _failure is null ? StoreHealth.Ok : StoreHealth.Failing(_failure);
        }
    }

    /// <summary>Completes once queued writes have been committed and the writer has stopped.</summary>
    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (Volatile.Read(ref _writer) is { } writer)
        {
            await writer.ConfigureAwait(false);
        }

        SqliteConnection.ClearAllPools();
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        Pooling = true,
        DefaultTimeout = 10,
    }.ToString();

    private static StoreOpenException OpenFailure(string path, SqliteException exception) => exception.SqliteErrorCode switch
    {
        SqliteFaults.NotADatabase or SqliteFaults.Corrupt =>
            new StoreOpenException(StoreOpenFailure.NotADatabase, $"{path} is not a backend database or is damaged: {SqliteFaults.Describe(exception)}.", exception),
        SqliteFaults.Error =>
            new StoreOpenException(StoreOpenFailure.NotADatabase, $"{path} is not a backend database: {SqliteFaults.Describe(exception)}.", exception),
        _ => new StoreOpenException(StoreOpenFailure.CannotOpen, $"Cannot open {path}: {SqliteFaults.Describe(exception)}.", exception),
    };

    /// <summary>A connection for writing, with the durability setting applied.</summary>
    private SqliteConnection OpenWriteConnection()
    {
        var connection = OpenConnection();
        connection.Execute(null, _synchronousFull ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        return connection;
    }

    private void EnsureWriter()
    {
        if (Volatile.Read(ref _writer) is null)
        {
            var started = new Task<Task>(WriterLoopAsync);
            if (Interlocked.CompareExchange(ref _writer, started.Unwrap(), null) is null)
            {
                started.Start(TaskScheduler.Default);
            }
        }
    }

    private async Task WriterLoopAsync()
    {
        SqliteConnection? connection = null;
        try
        {
            while (await _writes.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                try
                {
                    if (connection is null)
                    {
                        connection = OpenWriteConnection();
                        connection.KeepPreparedStatements();
                    }
                }
                catch (SqliteException exception)
                {
                    // Without a connection nothing queued can be stored; fail it and try again for the next writes.
                    connection?.Dispose();
                    connection = null;
                    FailQueued(exception);
                    continue;
                }

                WriteBatch(connection);
            }
        }
        finally
        {
            connection?.DropPreparedStatements();
            connection?.Dispose();
        }
    }

    private void FailQueued(SqliteException exception)
    {
        while (_writes.Reader.TryRead(out var write))
        {
            write.Fail(exception);
        }
    }

    private void WriteBatch(SqliteConnection connection)
    {
        _batch.Clear();
        _done.Clear();
        while (_batch.Count < MaxWritesPerCommit && _writes.Reader.TryRead(out var write))
        {
            _batch.Add(write);
        }

        SqliteTransaction? transaction = null;
        try
        {
            transaction = connection.BeginTransaction(deferred: false);
            foreach (var write in _batch)
            {
                connection.Execute(transaction, "SAVEPOINT w");
                try
                {
                    write.Run(connection, transaction);
                    connection.Execute(transaction, "RELEASE w");
                    _done.Add(write);
                }
#pragma warning disable CA1031 // The fault belongs to that one write's caller.
                catch (Exception exception)
#pragma warning restore CA1031
                {
                    connection.Execute(transaction, "ROLLBACK TO w");
                    connection.Execute(transaction, "RELEASE w");
                    write.Fail(exception);
                }
            }

            transaction.Commit();
            transaction.Dispose();
            transaction = null;
            if (_done.Count > 0)
            {
                WritesWorked();
            }

            foreach (var write in _done)
            {
                write.Complete();
            }
        }
#pragma warning disable CA1031 // A failed commit fails every write in it; the loop goes on.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            foreach (var write in _batch)
            {
                write.Fail(exception);
            }

            try
            {
                // SQLite may already have rolled back after a full disk or an I/O error.
                transaction?.Dispose();
            }
            catch (SqliteException)
            {
                // Nothing is left to undo.
            }
        }
    }

    /// <summary>Turns a write's exception into what its caller sees, noting storage faults for health.</summary>
    private Exception Outcome(Exception exception)
    {
        if (exception is not SqliteException sqlite || !SqliteFaults.IsStorageFault(sqlite))
        {
            return exception;
        }

        var cause = "writes fail: " + SqliteFaults.Describe(sqlite);
        lock (_healthLock)
        {
            _failedWrites++;
            if (_failure is null)
            {
                _failingSince = Stopwatch.GetTimestamp();
                _lastProbe = _failingSince;
                LogWritesFailing(_logger, FilePath, cause);
                LogFaultDetail(_logger, sqlite);
            }

            _failure = cause;
        }

        return new StoreUnavailableException("The backend cannot store data right now (" + SqliteFaults.Describe(sqlite) + "); nothing was stored, try again later.", sqlite);
    }

    private void WritesWorked()
    {
        lock (_healthLock)
        {
            if (_failure is null)
            {
                return;
            }

            LogWritesRecovered(_logger, FilePath, _failedWrites, Stopwatch.GetElapsedTime(_failingSince).TotalSeconds);
            _failure = null;
            _failedWrites = 0;
        }
    }

    // One line when writes start failing, not one per request; the trace only at Debug.
    [LoggerMessage(Level = LogLevel.Error, Message = "Writes to {Path} are failing ({Cause}); they answer 503 and /health is unhealthy until a write succeeds")]
    private static partial void LogWritesFailing(ILogger logger, string path, string cause);

    [LoggerMessage(Level = LogLevel.Debug, Message = "The first failed write")]
    private static partial void LogFaultDetail(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Writes to {Path} work again after {Failed} failed writes over {Seconds:F0} s")]
    private static partial void LogWritesRecovered(ILogger logger, string path, long failed, double seconds);

    private sealed class QueuedWrite<T> : IQueuedWrite
    {
        private readonly Func<SqliteConnection, SqliteTransaction, T> _work;
        private readonly BackendDatabase _database;
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public QueuedWrite(Func<SqliteConnection, SqliteTransaction, T> work, BackendDatabase database)
        {
            _work = work;
            _database = database;
        }

        public Task<T> Task => _completion.Task;

        public void Run(SqliteConnection connection, SqliteTransaction transaction) => _result = _work(connection, transaction);

        public void Complete() => _completion.TrySetResult(_result!);

        public void Fail(Exception exception)
        {
            if (!_completion.Task.IsCompleted)
            {
                _completion.TrySetException(_database.Outcome(exception));
            }
        }
    }
}
