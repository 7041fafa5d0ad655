using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The SQLite file under the data folder. Writes from this process go one at a time through a
/// single connection (SQLite has one writer anyway, and waiting on a semaphore is cheaper than
/// busy retries); reads use pooled connections, which WAL never blocks. Other processes (the
/// operator commands) wait on the busy timeout.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    public const string FileName = "backend.db";

    private readonly string _connectionString;
    private readonly bool _synchronousFull;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private SqliteConnection? _writer;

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
            using var connection = database.OpenConnection();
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

    public SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = (_synchronousFull ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;")
            + "PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON;";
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

    /// <summary>Runs <paramref name="work"/> in one immediate transaction; it commits only if the work returns.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return WriteLocked(work);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>The synchronous form of <see cref="WriteAsync{T}"/>, for the operator commands.</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _writeLock.Wait();
        try
        {
            return WriteLocked(work);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private T WriteLocked<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        _writer ??= OpenConnection();
        using var transaction = _writer.BeginTransaction(deferred: false);
        var result = work(_writer, transaction);
        transaction.Commit();
        return result;
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
        _writeLock.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
