/*
 * Appends operator changes to the operator_audit table and lists them newest first. An append
 * leaves the row id to SQLite, and the listing sorts by that id instead of the entry's own time,
 * so entries come back in reverse order of storing even if their clocks disagree. Appends go
 * through the database's write path, while a listing reads at once and returns a completed task.
 */
namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>The trail of operator changes.</summary>
internal sealed class SqliteAuditStore : IAuditStore
{
    private readonly BackendDatabase _database;

    public SqliteAuditStore(BackendDatabase database) => _database = database;

    public Task AppendAsync(AuditEntry entry, CancellationToken cancellationToken)
    {
        // Throws to the caller directly, before anything is handed to the writer.
        ArgumentNullException.ThrowIfNull(entry);
        return _database.WriteAsync(
            (connection, transaction) => connection.Execute(
                transaction,
                "INSERT INTO operator_audit (at, actor, kind, target, old_value, new_value) VALUES ($at, $actor, $kind, $target, $old, $new)",
                ("$at", entry.At.ToUnixTimeMilliseconds()), ("$actor", entry.Actor), ("$kind", entry.Kind), ("$target", entry.Target),
                ("$old", entry.OldValue), ("$new", entry.NewValue)),
            cancellationToken);
    }

    /// <summary>
    /// A null kind or prefix turns that filter off. Prefix "a_" finds "a_1" but not "ab1". SQLite
    /// takes a negative LIMIT as no limit, so the limit is raised to at least 0, which lists
    /// nothing.
    /// </summary>
    public Task<IReadOnlyList<AuditEntry>> ListAsync(string? kind, string? targetPrefix, int limit, CancellationToken cancellationToken) => Task.FromResult(_database.Read<IReadOnlyList<AuditEntry>>(connection =>
    {
        var rows = new List<AuditEntry>();
        // substr rather than LIKE, so no character of a target acts as a wildcard.
        using var command = connection.Command(
            null,
            """
            SELECT at, actor, kind, target, old_value, new_value FROM operator_audit
            WHERE ($kind IS NULL OR kind = $kind) AND ($prefix IS NULL OR substr(target, 1, length($prefix)) = $prefix)
            ORDER BY id DESC LIMIT $limit
            """,
            ("$kind", kind), ("$prefix", targetPrefix), ("$limit", Math.Max(0, limit)));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new AuditEntry(
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)),
                reader.GetString(1),
                reader.GetString(2),
                reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4),
                reader.IsDBNull(5) ? null : reader.GetString(5)));
        }

        return rows;
    }));
}
