using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Cratefall.Backend.Server.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Cratefall.Backend.Postgres;

/// <summary>
/// One PostgreSQL database shared by every backend node: a pool of connections, the schema brought
/// up to date on open, and the bookkeeping of whether writes reach it. Each write is one
/// transaction of its own; PostgreSQL itself groups the flushes of concurrent commits.
/// </summary>
internal sealed class PostgresDatabase : IAsyncDisposable
{
    // A node that cannot get a connection this fast is overloaded; the request answers 503.
    private const int DefaultPoolSize = 50;
    private const int MaxAttempts = 3;

    private readonly NpgsqlDataSource _source;

    private PostgresDatabase(NpgsqlDataSource source, string description, string backendId, ILogger logger)
    {
        _source = source;
        Description = description;
        BackendId = backendId;
        Health = new WriteHealth(description, logger);
    }

    /// <summary>"database NAME on HOST:PORT", never with the password.</summary>
    public string Description { get; }

    public WriteHealth Health { get; }

    /// <summary>The id kept in the database's backend_meta, the same for every node on it.</summary>
    public string BackendId { get; }

    /// <summary>
    /// Opens the database named by <paramref name="connectionString"/> and brings its schema up to
    /// date; a database without the backend's tables is refused unless <paramref name="create"/> is set.
    /// </summary>
    /// <exception cref="StoreOpenException">The server cannot be reached, the login or database is refused, or the schema is missing or newer.</exception>
    public static async Task<PostgresDatabase> OpenAsync(string connectionString, bool create, ILogger logger, CancellationToken cancellationToken)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception exception) when (exception is ArgumentException or FormatException)
        {
            // The message may quote the text, which can hold a password.
            throw new StoreOpenException(StoreOpenFailure.CannotOpen, "The database setting is not a PostgreSQL connection string such as \"Host=127.0.0.1;Port=5432;Username=cratefall;Database=cratefall\".", exception);
        }

        if (string.IsNullOrEmpty(settings.Host) || string.IsNullOrEmpty(settings.Database))
        {
            throw new StoreOpenException(StoreOpenFailure.CannotOpen, "The PostgreSQL connection string needs Host and Database, such as \"Host=127.0.0.1;Port=5432;Username=cratefall;Database=cratefall\".");
        }

        if (!HasSetting(connectionString, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize"))
        {
            settings.MaxPoolSize = DefaultPoolSize;
        }

        if (!HasSetting(connectionString, "Max Auto Prepare", "MaxAutoPrepare"))
        {
            // The same few statements run all the time: prepared once per connection, planned once.
            settings.MaxAutoPrepare = 64;
        }

        if (!HasSetting(connectionString, "No Reset On Close", "NoResetOnClose"))
        {
            // The store leaves no session state on a connection (no temporary tables, session locks
            // or settings), so the reset statements otherwise sent with each reuse from the pool are spared.
            settings.NoResetOnClose = true;
        }

        if (string.IsNullOrEmpty(settings.ApplicationName))
        {
            settings.ApplicationName = "cratefall-backend";
        }

        var description = $"database {settings.Database} on {settings.Host}:{settings.Port}";
        var source = new NpgsqlDataSourceBuilder(settings.ConnectionString).Build();
        string backendId;
        try
        {
            await using var connection = await source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            backendId = await PostgresSchema.ApplyAsync(connection, create, description, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is NpgsqlException or TimeoutException)
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw OpenFailure(description, settings, exception);
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return new PostgresDatabase(source, description, backendId, logger);
    }

    /// <summary>Runs <paramref name="work"/> on a pooled connection; a storage fault becomes <see cref="StoreUnavailableException"/>.</summary>
    public async Task<T> ReadAsync<T>(Func<NpgsqlConnection, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            return await work(connection, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception exception) when (PostgresFaults.IsStorageFault(exception))
        {
            throw new StoreUnavailableException("The database cannot be read: " + PostgresFaults.Describe(exception), exception);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/>, which makes its own transaction, on a pooled connection. It is
    /// run again when PostgreSQL chose it as a deadlock or serialisation victim (nothing of it was
    /// kept). A storage fault becomes <see cref="StoreUnavailableException"/> and turns health to failing.
    /// </summary>
    /// <remarks>
    /// Once started, a write is not cancelled with its request: it either commits or leaves nothing,
    /// and a client that retries with the same write id gets the first outcome.
    /// </remarks>
    public async Task<T> WriteAsync<T>(Func<NpgsqlConnection, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            NpgsqlConnection? connection = null;
            try
            {
                connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
                T result;
                try
                {
                    result = await work(connection).ConfigureAwait(false);
                }
                catch
                {
                    await RollBackIfOpenAsync(connection).ConfigureAwait(false);
                    throw;
                }

                Health.Worked();
                return result;
            }
            catch (PostgresException exception) when (PostgresFaults.IsRetryable(exception) && attempt < MaxAttempts)
            {
                // Rolled back below; the next attempt starts afresh.
            }
            catch (Exception exception) when (PostgresFaults.IsStorageFault(exception))
            {
                var cause = PostgresFaults.Describe(exception);
                Health.Failed("writes fail: " + cause, exception);
                throw new StoreUnavailableException("The backend cannot store data right now (" + cause + "); nothing was stored, try again later.", exception);
            }
            finally
            {
                if (connection is not null)
                {
                    await connection.DisposeAsync().ConfigureAwait(false);
                }
            }
        }
    }

    public Task<StoreHealth> CheckHealthAsync(CancellationToken cancellationToken) => Health.CheckAsync(
        _ => WriteAsync(async connection =>
        {
            await using var command = new NpgsqlCommand("INSERT INTO write_probe (id, checked_at) VALUES (1, $1) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at", connection);
            command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }),
        cancellationToken);

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>A 64-bit key for pg_advisory_xact_lock, the same on every node: a digest of what it guards.</summary>
    public static long LockKey(string what)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(what), digest);
        return BinaryPrimitives.ReadInt64LittleEndian(digest);
    }

    private static async Task RollBackIfOpenAsync(NpgsqlConnection connection)
    {
        // A write that failed part way leaves its transaction open (or aborted); end it before the
        // connection goes back to the pool. Outside a transaction this is a harmless warning.
        if (connection.FullState != System.Data.ConnectionState.Open)
        {
            return;
        }

        try
        {
            await using var rollback = new NpgsqlCommand("ROLLBACK", connection);
            await rollback.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is NpgsqlException or InvalidOperationException)
        {
            // The connection is broken; the pool discards it.
        }
    }

    private static bool HasSetting(string connectionString, params string[] names) =>
        connectionString.Split(';').Select(part => part.Split('=', 2)[0].Trim()).Any(key => names.Contains(key, StringComparer.OrdinalIgnoreCase));

    private static StoreOpenException OpenFailure(string description, NpgsqlConnectionStringBuilder settings, Exception exception)
    {
        var detail = PostgresFaults.Describe(exception);
        return (exception as PostgresException)?.SqlState switch
        {
            PostgresFaults.InvalidCatalogName =>
                new StoreOpenException(StoreOpenFailure.CannotOpen, $"Cannot open {description}: it does not exist; create it first (createdb -O {settings.Username} {settings.Database}).", exception),
            PostgresFaults.InvalidPassword or PostgresFaults.InvalidAuthorization =>
                new StoreOpenException(StoreOpenFailure.CannotOpen, $"Cannot open {description}: the login of {settings.Username} is refused ({detail}).", exception),
            _ => new StoreOpenException(StoreOpenFailure.CannotOpen, $"Cannot open {description}: {detail}.", exception),
        };
    }
}
