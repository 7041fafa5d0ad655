/*
 * Appends operator changes to the operator_audit table and lists them back, newest first.
 * AppendAsync writes one row per entry, with its time as Unix milliseconds, and ListAsync rebuilds
 * entries from those columns in the same order. Old and new values may be null and stay null on
 * the way through.
 */
using Cratefall.Backend.Server.Storage;
using static Cratefall.Backend.Postgres.PostgresCommands;

namespace Cratefall.Backend.Postgres;

/// <summary>The trail of operator changes, one for every node of the database.</summary>
internal sealed class PostgresAuditStore : IAuditStore
{
    private readonly PostgresDatabase _database;

    public PostgresAuditStore(PostgresDatabase database) => _database = database;

    public Task AppendAsync(AuditEntry entry, CancellationToken cancellationToken)
    {
        // The method is not async, so a null entry throws at the call itself and not through the
        // returned task.
        ArgumentNullException.ThrowIfNull(entry);
        return _database.WriteAsync(connection => ExecuteAsync(
            connection,
            "INSERT INTO operator_audit (at, actor, kind, target, old_value, new_value) VALUES ($1, $2, $3, $4, $5, $6)",
            Value(entry.At.ToUnixTimeMilliseconds()), Value(entry.Actor), Value(entry.Kind), Value(entry.Target), Text(entry.OldValue), Text(entry.NewValue)));
    }

    /// <summary>
    /// A null kind or prefix switches that filter off, and both must match when given. Rows are
    /// ordered by id, not by time, so entries with equal times still have a fixed order. A negative
    /// limit is raised to 0 and gives an empty list.
    /// </summary>
    public Task<IReadOnlyList<AuditEntry>> ListAsync(string? kind, string? targetPrefix, int limit, CancellationToken cancellationToken) => _database.ReadAsync<IReadOnlyList<AuditEntry>>(
        async (connection, token) =>
        {
            var rows = new List<AuditEntry>();
            // left() rather than LIKE, so no character of a target acts as a wildcard.
            await using var command = Command(
                connection,
                """
                SELECT at, actor, kind, target, old_value, new_value FROM operator_audit
                WHERE ($1::text IS NULL OR kind = $1) AND ($2::text IS NULL OR left(target, length($2)) = $2)
                ORDER BY id DESC LIMIT $3
                """,
                Text(kind), Text(targetPrefix), Value((long)Math.Max(0, limit)));
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                // GetString throws on NULL, hence the IsDBNull checks for the two nullable
                // columns.
                rows.Add(new AuditEntry(
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)),
                    reader.GetString(1),
                    reader.GetString(2),
                    reader.GetString(3),
                    reader.IsDBNull(4) ? null : reader.GetString(4),
                    reader.IsDBNull(5) ? null : reader.GetString(5)));
            }

            return rows;
        },
        cancellationToken);
}
