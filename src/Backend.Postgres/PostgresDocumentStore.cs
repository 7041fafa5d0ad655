using System.Globalization;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Storage;
using Npgsql;
using static Cratefall.Backend.Postgres.PostgresCommands;

namespace Cratefall.Backend.Postgres;

/// <summary>
/// Documents by path, their fields one JSON text as in the SQLite store. A change locks the
/// document's row (SELECT … FOR UPDATE) for its transaction, so merges and increments from any
/// number of nodes apply one after another. A document that does not exist yet has no row to lock:
/// its creation takes a lock on its owner instead, looks again, and counts the owner's documents
/// under that lock, so two nodes never both create it and the per-user cap holds.
/// </summary>
/// <remarks>Two round trips per write: claim and lock, then store and commit.</remarks>
internal sealed class PostgresDocumentStore : IDocumentStore
{
    private const string Lock = "SELECT fields FROM documents WHERE path = $1 FOR UPDATE";

    private readonly PostgresDatabase _database;
    private readonly DocumentLimits _limits;
    private readonly PostgresWriteRecords _records;

    public PostgresDocumentStore(PostgresDatabase database, DocumentLimits limits, PostgresWriteRecords records)
    {
        _database = database;
        _limits = limits;
        _records = records;
    }

    public Task<StoredDocument> ReadAsync(DocumentPath path, CancellationToken cancellationToken) => _database.ReadAsync(
        async (connection, token) => await ScalarAsync(connection, token, "SELECT fields FROM documents WHERE path = $1", Value(path.Text)).ConfigureAwait(false) is string json
            ? new StoredDocument(true, json)
            : new StoredDocument(false, "{}"),
        cancellationToken);

    public Task MergeAsync(string userId, DocumentPath path, IReadOnlyDictionary<string, FieldValue> fields, string? writeId, CancellationToken cancellationToken) =>
        ChangeAsync(path, DocumentChanges.Merge(fields, _limits), userId, writeId, WriteKind.Merge, WriteRecordRules.Target(WriteKind.Merge, path));

    public async Task<long> IncrementAsync(string userId, DocumentPath path, string field, long delta, string? writeId, CancellationToken cancellationToken)
    {
        var result = await ChangeAsync(path, DocumentChanges.Increment(field, delta, _limits), userId, writeId, WriteKind.Increment, WriteRecordRules.Target(WriteKind.Increment, path, field)).ConfigureAwait(false);
        return long.Parse(result, CultureInfo.InvariantCulture);
    }

    public Task<string> SetFieldAsync(DocumentPath path, string field, FieldValue value, CancellationToken cancellationToken) =>
        ChangeAsync(path, DocumentChanges.Set(field, value, _limits), null, null, WriteKind.Merge, 0);

    /// <summary>Applies <paramref name="change"/> in one transaction; with a write id, once.</summary>
    private Task<string> ChangeAsync(DocumentPath path, DocumentChange change, string? userId, string? writeId, WriteKind kind, long target) =>
        _database.WriteAsync(async connection =>
        {
            var now = _records.Now;
            var once = userId is not null && writeId is not null;
            // A merge's result is known before it runs; an increment's is recorded once computed.
            var claim = once ? PostgresWriteRecords.Claim(userId!, writeId!, kind, target, kind == WriteKind.Increment ? null : "", now) : null;
            var opening = new List<NpgsqlBatchCommand> { Statement("BEGIN") };
            if (claim is not null)
            {
                opening.Add(claim);
            }

            opening.Add(Statement(Lock, Value(path.Text)));
            var (exists, fields) = await LockAsync(connection, opening).ConfigureAwait(false);
            if (claim is { RecordsAffected: 0 })
            {
                var earlier = await PostgresWriteRecords.EarlierAsync(connection, userId!, writeId!, kind, target).ConfigureAwait(false);
                await ExecuteAsync(connection, "ROLLBACK").ConfigureAwait(false);
                return earlier;
            }

            long? owned = null;
            var owner = path.OwnerUserId ?? "";
            if (!exists)
            {
                (exists, fields, owned) = await LockForCreationAsync(connection, path, owner).ConfigureAwait(false);
            }

            var (json, result) = change(new StoredDocument(exists, fields ?? "{}"));
            if (!exists && owned is { } count)
            {
                DocumentChanges.EnsureRoomForAnother(count, _limits);
            }

            // The row is locked, or its creation is (under the owner's lock), so no other write can come between.
            await using var store = Batch(
                connection,
                exists
                    ? Statement("UPDATE documents SET fields = $2, updated_at = $3 WHERE path = $1", Value(path.Text), Value(json), Value(now))
                    : Statement("INSERT INTO documents (path, owner, fields, updated_at) VALUES ($1, $2, $3, $4)", Value(path.Text), Value(owner), Value(json), Value(now)));
            if (once && kind == WriteKind.Increment)
            {
                store.BatchCommands.Add(PostgresWriteRecords.SetResult(userId!, writeId!, result));
            }

            if (once)
            {
                foreach (var prune in _records.Pruning(userId!, now))
                {
                    store.BatchCommands.Add(prune);
                }
            }

            store.BatchCommands.Add(Statement("COMMIT"));
            await store.ExecuteNonQueryAsync().ConfigureAwait(false);
            return result;
        });

    /// <summary>
    /// Takes the lock that every creation of a document of this owner takes, then looks for the
    /// document again (another node may have made it meanwhile) and counts the owner's documents.
    /// </summary>
    private static async Task<(bool Exists, string? Fields, long? Owned)> LockForCreationAsync(NpgsqlConnection connection, DocumentPath path, string owner)
    {
        var key = PostgresDatabase.LockKey("cratefall documents of " + (owner.Length > 0 ? owner : path.Text));
        NpgsqlBatchCommand[] statements = owner.Length > 0
            ? [Statement("SELECT pg_advisory_xact_lock($1)", Value(key)), Statement(Lock, Value(path.Text)), Statement("SELECT COUNT(*) FROM documents WHERE owner = $1", Value(owner))]
            : [Statement("SELECT pg_advisory_xact_lock($1)", Value(key)), Statement(Lock, Value(path.Text))];
        await using var batch = Batch(connection, statements);
        await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        await reader.NextResultAsync().ConfigureAwait(false);
        string? fields = await reader.ReadAsync().ConfigureAwait(false) ? reader.GetString(0) : null;
        long? owned = null;
        if (owner.Length > 0 && await reader.NextResultAsync().ConfigureAwait(false) && await reader.ReadAsync().ConfigureAwait(false))
        {
            owned = reader.GetInt64(0);
        }

        return (fields is not null, fields, owned);
    }

    /// <summary>Runs the opening statements; the last one is the lock on the document, whose fields it answers.</summary>
    private static async Task<(bool Exists, string? Fields)> LockAsync(NpgsqlConnection connection, List<NpgsqlBatchCommand> statements)
    {
        await using var batch = Batch(connection, [.. statements]);
        string? fields = null;
        await using (var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false))
        {
            do
            {
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    fields = reader.GetString(0);
                }
            }
            while (await reader.NextResultAsync().ConfigureAwait(false));
        }

        return (fields is not null, fields);
    }
}
