/*
 * Keeps operator-set configuration as text in the config table, one row per key. A write is
 * validated, stamped with the current time and handed to the database's writer; a read loads the
 * whole table into a fresh dictionary, so nothing is cached here.
 */
namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>Remote configuration values set by operators: key to text.</summary>
internal sealed class SqliteConfigStore : IConfigStore
{
    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;

    public SqliteConfigStore(BackendDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public Task SetAsync(string key, string value, CancellationToken cancellationToken)
    {
        // Runs before the write is queued, and as the method is not async, an exception from it
        // reaches the caller directly, not through the returned task.
        ConfigRules.Validate(key, value);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return _database.WriteAsync((connection, transaction) => connection.Execute(
            transaction,
            """
            INSERT INTO config (key, value, updated_at) VALUES ($key, $value, $now)
            ON CONFLICT(key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            """,
            ("$key", key), ("$value", value), ("$now", now)), cancellationToken);
    }

    public Task<IReadOnlyDictionary<string, string>> ListAsync(CancellationToken cancellationToken) => Task.FromResult(_database.Read<IReadOnlyDictionary<string, string>>(connection =>
    {
        // The query has no ORDER BY, so the ordinal key order comes from this dictionary.
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using var command = connection.Command(null, "SELECT key, value FROM config");
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetString(1);
        }

        return values;
    }));
}
