using System.Globalization;
using Cratefall.Backend.Protocol;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>
/// Documents by path, their fields kept as one JSON object. Every change is a read-modify-write
/// inside the writer's transaction, which makes merges and increments atomic. A client write id
/// is recorded in the same transaction, so a retried write is applied once.
/// </summary>
/// <remarks>
/// The one writer is the server's bottleneck, so the JSON work of a change is done before it is
/// queued, on the caller's thread, from the committed document. In the writer, one statement stores
/// the result only if the document is still the text the change was made from, after the write id
/// has been claimed (a repeat answers the first result and writes nothing). When another write to
/// the same document came first, the writer makes the change again on the document as it is.
/// </remarks>
internal sealed class SqliteDocumentStore : IDocumentStore
{
    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;
    private readonly DocumentLimits _limits;
    private readonly SqliteWriteRecords _records;

    public SqliteDocumentStore(BackendDatabase database, TimeProvider time, DocumentLimits limits, SqliteWriteRecords records)
    {
        _database = database;
        _time = time;
        _limits = limits;
        _records = records;
    }

    public Task<StoredDocument> ReadAsync(DocumentPath path, CancellationToken cancellationToken) =>
        Task.FromResult(_database.Read(connection => Read(connection, null, path)));

    public Task MergeAsync(string userId, DocumentPath path, IReadOnlyDictionary<string, FieldValue> fields, string? writeId, CancellationToken cancellationToken) =>
        ChangeOnceAsync(userId, writeId, WriteKind.Merge, WriteRecordRules.Target(WriteKind.Merge, path), path, DocumentChanges.Merge(fields, _limits), cancellationToken);

    public async Task<long> IncrementAsync(string userId, DocumentPath path, string field, long delta, string? writeId, CancellationToken cancellationToken)
    {
        var result = await ChangeOnceAsync(userId, writeId, WriteKind.Increment, WriteRecordRules.Target(WriteKind.Increment, path, field), path, DocumentChanges.Increment(field, delta, _limits), cancellationToken).ConfigureAwait(false);
        return long.Parse(result, CultureInfo.InvariantCulture);
    }

    public Task<string> SetFieldAsync(DocumentPath path, string field, FieldValue value, CancellationToken cancellationToken)
    {
        var change = DocumentChanges.Set(field, value, _limits);
        return _database.WriteAsync((connection, transaction) =>
        {
            var stored = Read(connection, transaction, path);
            var changed = change(stored);
            Store(connection, transaction, path, changed.FieldsJson, stored.Exists);
            return changed.Result;
        }, cancellationToken);
    }

    private Task<string> ChangeOnceAsync(string userId, string? writeId, WriteKind kind, long target, DocumentPath path, DocumentChange change, CancellationToken cancellationToken)
    {
        var prepared = Prepare(path, change);
        return _database.WriteAsync((connection, transaction) =>
        {
            if (prepared is { Changed: var ready })
            {
                if (writeId is not null && !_records.Claim(connection, transaction, userId, writeId, kind, target, ready.Result))
                {
                    return _records.Earlier(connection, transaction, userId, writeId, kind, target)!;
                }

                if (TryStoreOver(connection, transaction, path, prepared.Basis, ready.FieldsJson))
                {
                    return ready.Result;
                }

                // Another write to the document came first: make the change on it as it is now.
                var current = Read(connection, transaction, path);
                var again = change(current);
                Store(connection, transaction, path, again.FieldsJson, current.Exists);
                if (writeId is not null && again.Result != ready.Result)
                {
                    SqliteWriteRecords.SetResult(connection, transaction, userId, writeId, again.Result);
                }

                return again.Result;
            }

            if (writeId is not null && _records.Earlier(connection, transaction, userId, writeId, kind, target) is { } done)
            {
                return done;
            }

            var stored = Read(connection, transaction, path);
            var changed = change(stored);
            Store(connection, transaction, path, changed.FieldsJson, stored.Exists);
            if (writeId is not null)
            {
                _records.Claim(connection, transaction, userId, writeId, kind, target, changed.Result);
            }

            return changed.Result;
        }, cancellationToken);
    }

    /// <summary>
    /// The change made to the committed document, or null when it cannot be made there (a refusal,
    /// which the writer then decides on the document as it finds it, or a read that failed).
    /// </summary>
    private Prepared? Prepare(DocumentPath path, DocumentChange change)
    {
        try
        {
            var basis = _database.Read(connection => Read(connection, null, path));
            return new Prepared(basis, change(basis));
        }
        catch (Exception exception) when (exception is RequestRejectedException or StoreUnavailableException)
        {
            return null;
        }
    }

    private static StoredDocument Read(SqliteConnection connection, SqliteTransaction? transaction, DocumentPath path)
    {
        var json = connection.Scalar(transaction, "SELECT fields FROM documents WHERE path = $path", ("$path", path.Text)) as string;
        return json is null ? new StoredDocument(false, "{}") : new StoredDocument(true, json);
    }

    /// <summary>
    /// Stores <paramref name="json"/> if the document is still <paramref name="basis"/>: one
    /// statement that both checks and writes. False when another write changed it first.
    /// </summary>
    private bool TryStoreOver(SqliteConnection connection, SqliteTransaction transaction, DocumentPath path, StoredDocument basis, string json)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        if (basis.Exists)
        {
            return connection.Execute(
                transaction,
                "UPDATE documents SET fields = $fields, updated_at = $now WHERE path = $path AND fields = $basis",
                ("$fields", json), ("$now", now), ("$path", path.Text), ("$basis", basis.FieldsJson)) == 1;
        }

        var owner = path.OwnerUserId ?? "";
        if (connection.Execute(
                transaction,
                "INSERT INTO documents (path, owner, fields, updated_at) VALUES ($path, $owner, $fields, $now) ON CONFLICT(path) DO NOTHING",
                ("$path", path.Text), ("$owner", owner), ("$fields", json), ("$now", now)) == 0)
        {
            return false;
        }

        if (owner.Length > 0)
        {
            // Counted with the new one, which the refusal's rollback removes again.
            DocumentChanges.EnsureRoomForAnother((long)connection.Scalar(transaction, "SELECT COUNT(*) FROM documents WHERE owner = $owner", ("$owner", owner))! - 1, _limits);
        }

        return true;
    }

    private void Store(SqliteConnection connection, SqliteTransaction transaction, DocumentPath path, string json, bool exists)
    {
        var owner = path.OwnerUserId ?? "";
        if (!exists && owner.Length > 0)
        {
            DocumentChanges.EnsureRoomForAnother((long)connection.Scalar(transaction, "SELECT COUNT(*) FROM documents WHERE owner = $owner", ("$owner", owner))!, _limits);
        }

        connection.Execute(
            transaction,
            """
            INSERT INTO documents (path, owner, fields, updated_at) VALUES ($path, $owner, $fields, $now)
            ON CONFLICT(path) DO UPDATE SET fields = excluded.fields, updated_at = excluded.updated_at
            """,
            ("$path", path.Text), ("$owner", owner), ("$fields", json), ("$now", _time.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    /// <param name="Basis">The committed document the change was made from.</param>
    private sealed record Prepared(StoredDocument Basis, ChangedDocument Changed);
}
