using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The SQLite file under the data folder. Writes from this process go through one writer loop on
/// one connection that commits whatever has queued up as a single transaction (group commit), each
/// write inside its own savepoint so a refused write rolls back alone and no answer is given before
/// its commit. Reads use pooled connections, which WAL never blocks. Other processes (the operator
/// commands) take their turn through SQLite's busy timeout.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    public const string FileName = "backend.db";

    private const int MaxWritesPerCommit = 256;

    private readonly string _connectionString;
    private readonly bool _synchronousFull;
    private readonly Channel<IQueuedWrite> _writes = Channel.CreateUnbounded<IQueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    private Task? _writer;

    private interface IQueuedWrite
    {
        void Run(SqliteConnection connection, SqliteTransaction transaction);

        void Complete();

        void Fail(Exception exception);
    }

    private BackendDatabase(string path, bool synchronousFull)
    {
        FilePath = path;
        _synchronousFull = synchronousFull;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>Opens (creating if needed) the database in <paramref name="dataDirectory"/> and brings its schema up to date.</summary>
    public static BackendDatabase Open(string dataDirectory, bool synchronousFull = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Directory.CreateDirectory(dataDirectory);
        var database = new BackendDatabase(Path.Combine(Path.GetFullPath(dataDirectory), FileName), synchronousFull);
        try
        {
            using var connection = database.OpenWriteConnection();
            using (var wal = connection.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode=WAL;";
                wal.ExecuteNonQuery();
            }

            SchemaMigrations.Apply(connection);
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>A pooled connection; busy waits come from the connection string's timeout.</summary>
    public SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>A connection for writing, with the durability setting applied.</summary>
    private SqliteConnection OpenWriteConnection()
    {
        var connection = OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = _synchronousFull ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> on a pooled connection outside any write transaction.</summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        using var connection = OpenConnection();
        return work(connection);
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside the writer's transaction; the task completes once that
    /// transaction has committed. An exception from the work undoes only this work and faults the task.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        cancellationToken.ThrowIfCancellationRequested();
        var write = new QueuedWrite<T>(work);
        if (!_writes.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(BackendDatabase));
        }

        EnsureWriter();
        return write.Task;
    }

    /// <summary>A write in its own transaction on its own connection, for the operator commands.</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        using var connection = OpenWriteConnection();
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    public void Dispose()
    {
        _writes.Writer.TryComplete();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Completes once queued writes have been committed and the writer has stopped.</summary>
    public async Task DrainAsync()
    {
        _writes.Writer.TryComplete();
        if (_writer is not null)
        {
            await _writer.ConfigureAwait(false);
        }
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
        using var connection = OpenWriteConnection();
        connection.KeepPreparedStatements();
        try
        {
            await WriteBatchesAsync(connection).ConfigureAwait(false);
        }
        finally
        {
            connection.DropPreparedStatements();
        }
    }

    private async Task WriteBatchesAsync(SqliteConnection connection)
    {
        var batch = new List<IQueuedWrite>(MaxWritesPerCommit);
        var done = new List<IQueuedWrite>(MaxWritesPerCommit);
        while (await _writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            done.Clear();
            while (batch.Count < MaxWritesPerCommit && _writes.Reader.TryRead(out var write))
            {
                batch.Add(write);
            }

            try
            {
                using var transaction = connection.BeginTransaction(deferred: false);
                for (var i = 0; i < batch.Count; i++)
                {
                    connection.Execute(transaction, "SAVEPOINT w");
                    try
                    {
                        batch[i].Run(connection, transaction);
                        connection.Execute(transaction, "RELEASE w");
                        done.Add(batch[i]);
                    }
#pragma warning disable CA1031 // The fault belongs to that one write's caller.
                    catch (Exception exception)
#pragma warning restore CA1031
                    {
                        connection.Execute(transaction, "ROLLBACK TO w");
                        connection.Execute(transaction, "RELEASE w");
                        batch[i].Fail(exception);
                    }
                }

                transaction.Commit();
                foreach (var write in done)
                {
                    write.Complete();
                }
            }
#pragma warning disable CA1031 // A failed commit fails every write in it; the loop goes on.
            catch (Exception exception)
#pragma warning restore CA1031
            {
                foreach (var write in batch)
                {
                    write.Fail(exception);
                }
            }
        }
    }

    private sealed class QueuedWrite<T> : IQueuedWrite
    {
        private readonly Func<SqliteConnection, SqliteTransaction, T> _work;
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public QueuedWrite(Func<SqliteConnection, SqliteTransaction, T> work) => _work = work;

        public Task<T> Task => _completion.Task;

        public void Run(SqliteConnection connection, SqliteTransaction transaction) => _result = _work(connection, transaction);

        public void Complete() => _completion.TrySetResult(_result!);

        public void Fail(Exception exception) => _completion.TrySetException(exception);
    }
}
