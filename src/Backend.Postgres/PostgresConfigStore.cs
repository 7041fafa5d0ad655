/*
 * Keeps text values by key in the config table, reaching it only through the shared database's
 * read and write wrappers. Setting a key validates it first and then upserts one row, while
 * listing loads the whole table into memory. Nothing is cached here, so each listing queries the
 * table again.
 */
using Cratefall.Backend.Server.Storage;
using static Cratefall.Backend.Postgres.PostgresCommands;

namespace Cratefall.Backend.Postgres;

/// <summary>Remote configuration values set by operators: key to text.</summary>
internal sealed class PostgresConfigStore : IConfigStore
{
    private readonly PostgresDatabase _database;
    private readonly TimeProvider _time;

    public PostgresConfigStore(PostgresDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public Task SetAsync(string key, string value, CancellationToken cancellationToken)
    {
        ConfigRules.Validate(key, value);
        // Taken outside the delegate, so a write that is run again after a deadlock stores the
        // same time. The token is not passed on, since WriteAsync takes none.
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return _database.WriteAsync(connection => ExecuteAsync(
            connection,
            "INSERT INTO config (key, value, updated_at) VALUES ($1, $2, $3) ON CONFLICT (key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            Value(key), Value(value), Value(now)));
    }

    public Task<IReadOnlyDictionary<string, string>> ListAsync(CancellationToken cancellationToken) => _database.ReadAsync<IReadOnlyDictionary<string, string>>(
        async (connection, token) =>
        {
            // The query has no ORDER BY; this dictionary gives the ordinal key order, and an empty
            // table gives an empty dictionary.
            var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
            await using var command = Command(connection, "SELECT key, value FROM config");
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                values[reader.GetString(0)] = reader.GetString(1);
            }

            return values;
        },
        cancellationToken);
}
