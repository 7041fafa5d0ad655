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
/// its commit. Reads use pooled connections, which WAL never blocks. Checkpoints (copying the WAL
/// back into the file, with its fsync) run on a pooled connection beside the writer rather than
/// inside one of its commits. Other processes (the operator commands) take their turn through
/// SQLite's busy timeout.
/// </summary>
public sealed partial class BackendDatabase : IAsyncDisposable
{
    public const string FileName = "backend.db";

    private const int MaxWritesPerCommit = 256;

    // A checkpoint starts at most this often while writes arrive, which keeps the WAL to a few megabytes.
    private static readonly TimeSpan CheckpointSpacing = TimeSpan.FromMilliseconds(100);

    private readonly string _connectionString;
    private readonly bool _synchronousFull;
    private readonly ILogger _logger;
    private readonly WriteHealth _health;
    private readonly Channel<IQueuedWrite> _writes = Channel.CreateUnbounded<IQueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<IQueuedWrite> _batch = new(MaxWritesPerCommit);
    private readonly List<IQueuedWrite> _done = new(MaxWritesPerCommit);
    private Task? _writer;
    private long _lastCheckpoint;
    private int _checkpointRunning;
    private Task _checkpoint = Task.CompletedTask;
    private long _commits;
    private long _committedWrites;
    private int _queued;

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
        _health = new WriteHealth(path, logger);
        _connectionString = ConnectionString(path, SqliteOpenMode.ReadWrite);
    }

    public string FilePath { get; }

    /// <summary>The id kept in the database itself (see <see cref="SchemaMigrations.ReadOrMakeBackendId"/>).</summary>
    public string BackendId { get; }

    /// <summary>Transactions the writer has committed, and the writes they held; tests read these to see writes share commits.</summary>
    internal (long Commits, long Writes) CommitCounts => (Interlocked.Read(ref _commits), Interlocked.Read(ref _committedWrites));

    /// <summary>Writes waiting for the writer to take them into a commit.</summary>
    public int QueuedWrites => Volatile.Read(ref _queued);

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
        Interlocked.Increment(ref _queued);
        if (!_writes.Writer.TryWrite(write))
        {
            Interlocked.Decrement(ref _queued);
            throw new ObjectDisposedException(nameof(BackendDatabase));
        }

        EnsureWriter();
        return write.Task;
    }

    /// <summary>Healthy unless the last write met a storage fault; while failing, a small write of its own finds out whether writes work again.</summary>
    public Task<StoreHealth> CheckHealthAsync(CancellationToken cancellationToken) => _health.CheckAsync(
        token => WriteAsync(
            (connection, transaction) => connection.Execute(
                transaction,
                "INSERT INTO write_probe (id, checked_at) VALUES (1, $now) ON CONFLICT(id) DO UPDATE SET checked_at = excluded.checked_at",
                ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())),
            token),
        cancellationToken);

    /// <summary>Completes once queued writes have been committed and the writer has stopped.</summary>
    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (Volatile.Read(ref _writer) is { } writer)
        {
            await writer.ConfigureAwait(false);
        }

        await Volatile.Read(ref _checkpoint).ConfigureAwait(false);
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
        // Checkpoints run beside the writer (see Checkpoint), so no commit waits for one.
        connection.Execute(null, "PRAGMA wal_autocheckpoint=0;");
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
            Interlocked.Decrement(ref _queued);
            write.Fail(exception);
        }
    }

    private void WriteBatch(SqliteConnection connection)
    {
        _batch.Clear();
        _done.Clear();
        SqliteTransaction? transaction = null;
        try
        {
            try
            {
                transaction = connection.BeginTransaction(deferred: false);
            }
            finally
            {
                // Taken only once the lock is held, so writes that queued meanwhile share this commit;
                // if the lock cannot be had, these writes fail below instead of waiting for ever.
                while (_batch.Count < MaxWritesPerCommit && _writes.Reader.TryRead(out var write))
                {
                    _batch.Add(write);
                }

                Interlocked.Add(ref _queued, -_batch.Count);
            }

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
            Interlocked.Increment(ref _commits);
            Interlocked.Add(ref _committedWrites, _batch.Count);
            if (_done.Count > 0)
            {
                _health.Worked();
            }

            foreach (var write in _done)
            {
                write.Complete();
            }

            MaybeCheckpoint();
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

    /// <summary>Starts a checkpoint on a pooled connection unless one runs or one started a moment ago.</summary>
    private void MaybeCheckpoint()
    {
        if (Stopwatch.GetElapsedTime(_lastCheckpoint) < CheckpointSpacing || Interlocked.CompareExchange(ref _checkpointRunning, 1, 0) != 0)
        {
            return;
        }

        _lastCheckpoint = Stopwatch.GetTimestamp();
        Volatile.Write(ref _checkpoint, Task.Run(Checkpoint));
    }

    private void Checkpoint()
    {
        try
        {
            using var connection = OpenConnection();
            // PASSIVE never waits for the writer or readers: it copies what it can and the next one goes on.
            connection.Execute(null, "PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (SqliteException exception)
        {
            // A failing disk shows in the writes themselves (and in health); a later checkpoint tries again.
            LogCheckpointFailed(_logger, exception);
        }
        finally
        {
            Volatile.Write(ref _checkpointRunning, 0);
        }
    }

    /// <summary>Turns a write's exception into what its caller sees, noting storage faults for health.</summary>
    private Exception Outcome(Exception exception)
    {
        if (exception is not SqliteException sqlite || !SqliteFaults.IsStorageFault(sqlite))
        {
            return exception;
        }

        _health.Failed("writes fail: " + SqliteFaults.Describe(sqlite), sqlite);
        return new StoreUnavailableException("The backend cannot store data right now (" + SqliteFaults.Describe(sqlite) + "); nothing was stored, try again later.", sqlite);
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "A checkpoint failed; a later one tries again")]
    private static partial void LogCheckpointFailed(ILogger logger, Exception exception);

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
