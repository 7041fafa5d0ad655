using System.Globalization;
using System.Text;
using Cratefall.Backend.Protocol;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>
/// Documents by path, their fields kept as one JSON object. Every change is a read-modify-write
/// inside the writer's transaction, which makes merges and increments atomic. A client write id
/// is recorded in the same transaction, so a retried write is applied once.
/// </summary>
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
        WriteOnceAsync(userId, writeId, WriteKind.Merge, WriteRecordRules.Target(WriteKind.Merge, path), (connection, transaction) =>
        {
            var (exists, current) = LoadFields(connection, transaction, path);
            foreach (var (name, value) in fields)
            {
                current[name] = value;
            }

            Store(connection, transaction, path, current, exists);
            return "";
        }, cancellationToken);

    public async Task<long> IncrementAsync(string userId, DocumentPath path, string field, long delta, string? writeId, CancellationToken cancellationToken)
    {
        var result = await WriteOnceAsync(userId, writeId, WriteKind.Increment, WriteRecordRules.Target(WriteKind.Increment, path, field), (connection, transaction) =>
        {
            var (exists, current) = LoadFields(connection, transaction, path);
            long total = delta;
            if (current.TryGetValue(field, out var existing))
            {
                if (existing.Kind != FieldValueKind.Int64)
                {
                    throw new RequestRejectedException(409, $"Field \"{field}\" holds a {existing.Kind} value and cannot be incremented.");
                }

                try
                {
                    total = checked(existing.AsInt64() + delta);
                }
                catch (OverflowException)
                {
                    throw new RequestRejectedException(409, $"Incrementing field \"{field}\" would overflow a 64-bit integer.");
                }
            }

            current[field] = total;
            Store(connection, transaction, path, current, exists);
            return total.ToString(CultureInfo.InvariantCulture);
        }, cancellationToken).ConfigureAwait(false);
        return long.Parse(result, CultureInfo.InvariantCulture);
    }

    public Task<string> SetFieldAsync(DocumentPath path, string field, FieldValue value, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) =>
        {
            var (exists, current) = LoadFields(connection, transaction, path);
            current[field] = value;
            return Store(connection, transaction, path, current, exists);
        }, cancellationToken);

    private Task<string> WriteOnceAsync(string userId, string? writeId, WriteKind kind, long target, Func<SqliteConnection, SqliteTransaction, string> apply, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) =>
        {
            if (writeId is not null && _records.Earlier(connection, transaction, userId, writeId, kind, target) is { } done)
            {
                return done;
            }

            var result = apply(connection, transaction);
            if (writeId is not null)
            {
                _records.Record(connection, transaction, userId, writeId, kind, target, result);
            }

            return result;
        }, cancellationToken);

    private static StoredDocument Read(SqliteConnection connection, SqliteTransaction? transaction, DocumentPath path)
    {
        var json = connection.Scalar(transaction, "SELECT fields FROM documents WHERE path = $path", ("$path", path.Text)) as string;
        return json is null ? new StoredDocument(false, "{}") : new StoredDocument(true, json);
    }

    private static (bool Exists, Dictionary<string, FieldValue> Fields) LoadFields(SqliteConnection connection, SqliteTransaction transaction, DocumentPath path)
    {
        var stored = Read(connection, transaction, path);
        return stored.Exists
            ? (true, FieldJson.FromJson(stored.FieldsJson))
            : (false, new Dictionary<string, FieldValue>(StringComparer.Ordinal));
    }

    private string Store(SqliteConnection connection, SqliteTransaction transaction, DocumentPath path, Dictionary<string, FieldValue> fields, bool exists)
    {
        var owner = path.OwnerUserId ?? "";
        if (!exists && owner.Length > 0)
        {
            var count = (long)connection.Scalar(transaction, "SELECT COUNT(*) FROM documents WHERE owner = $owner", ("$owner", owner))!;
            if (count >= _limits.MaxDocumentsPerUser)
            {
                throw new RequestRejectedException(413, $"A user holds at most {_limits.MaxDocumentsPerUser} documents.");
            }
        }

        if (fields.Count > _limits.MaxFields)
        {
            throw new RequestRejectedException(413, $"A document holds at most {_limits.MaxFields} fields; this write would make {fields.Count}.");
        }

        var json = FieldJson.ToJson(fields);
        var bytes = Encoding.UTF8.GetByteCount(json);
        if (bytes > _limits.MaxBytes)
        {
            throw new RequestRejectedException(413, $"A document holds at most {_limits.MaxBytes} bytes; this write would make {bytes}.");
        }

        connection.Execute(
            transaction,
            """
            INSERT INTO documents (path, owner, fields, updated_at) VALUES ($path, $owner, $fields, $now)
            ON CONFLICT(path) DO UPDATE SET fields = excluded.fields, updated_at = excluded.updated_at
            """,
            ("$path", path.Text), ("$owner", owner), ("$fields", json), ("$now", _time.GetUtcNow().ToUnixTimeMilliseconds()));
        return json;
    }
}
