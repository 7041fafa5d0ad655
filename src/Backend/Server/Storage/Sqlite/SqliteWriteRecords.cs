using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>
/// Applied write ids in the applied_writes table, looked up and recorded inside the write's own
/// transaction, and pruned with the writes that make new ones (<see cref="WriteRecordPruning"/>).
/// </summary>
internal sealed class SqliteWriteRecords : IWriteRecordStore
{
    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;
    private readonly WriteRecordPruning _pruning;

    public SqliteWriteRecords(BackendDatabase database, TimeProvider time, WriteRecordPolicy policy)
    {
        _database = database;
        _time = time;
        _pruning = new WriteRecordPruning(policy);
    }

    public Task<long> CountAsync(string? userId, CancellationToken cancellationToken) => Task.FromResult(_database.Read(connection =>
        userId is null
            ? (long)connection.Scalar(null, "SELECT COUNT(*) FROM applied_writes")!
            : (long)connection.Scalar(null, "SELECT COUNT(*) FROM applied_writes WHERE user_id = $user", ("$user", userId))!));

    /// <summary>
    /// The result recorded for this write id, or null when the id is new. Throws the 422 refusal
    /// when the id named another write.
    /// </summary>
    public string? Earlier(SqliteConnection connection, SqliteTransaction transaction, string userId, string writeId, WriteKind kind, long target)
    {
        var earlier = connection.QueryRow(
            transaction,
            "SELECT result, kind, target FROM applied_writes WHERE user_id = $user AND write_id = $id",
            reader => ((string Result, WriteKind? Kind, long? Target)?)(reader.IsDBNull(0) ? "" : reader.GetString(0), reader.IsDBNull(1) ? null : (WriteKind)reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetInt64(2)),
            null,
            ("$user", userId), ("$id", writeId));
        if (earlier is not { } found)
        {
            return null;
        }

        WriteRecordRules.EnsureSameWrite(writeId, found.Kind, found.Target, kind, target);
        return found.Result;
    }

    /// <summary>
    /// Records the write id with its result, unless it is recorded already (then answers false and
    /// changes nothing); a new record may trim older ones.
    /// </summary>
    public bool Claim(SqliteConnection connection, SqliteTransaction transaction, string userId, string writeId, WriteKind kind, long target, string result)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var added = connection.Execute(
            transaction,
            "INSERT INTO applied_writes (user_id, write_id, applied_at, result, kind, target) VALUES ($user, $id, $now, $result, $kind, $target) ON CONFLICT (user_id, write_id) DO NOTHING",
            ("$user", userId), ("$id", writeId), ("$now", now), ("$result", result), ("$kind", (int)kind), ("$target", target));
        if (added == 0)
        {
            return false;
        }

        if (_pruning.AgePruneDue(now))
        {
            connection.Execute(transaction, "DELETE FROM applied_writes WHERE applied_at < $cutoff", ("$cutoff", _pruning.ExpiredBefore(now)));
        }

        if (_pruning.UserTrimDue(userId))
        {
            // The primary key's user prefix finds the user's few hundred records; no index by time is kept
            // per user, since one more index on every write costs more than this sort every few writes.
            // Ties on the same millisecond are kept: the record just written is never among those dropped.
            connection.Execute(
                transaction,
                """
                DELETE FROM applied_writes WHERE user_id = $user AND applied_at < (
                    SELECT applied_at FROM applied_writes WHERE user_id = $user ORDER BY applied_at DESC LIMIT 1 OFFSET $keep)
                """,
                ("$user", userId), ("$keep", _pruning.Policy.MaxPerUser - 1));
        }

        return true;
    }

    /// <summary>Replaces the result recorded for a write id claimed in this transaction.</summary>
    public static void SetResult(SqliteConnection connection, SqliteTransaction transaction, string userId, string writeId, string result) =>
        connection.Execute(
            transaction,
            "UPDATE applied_writes SET result = $result WHERE user_id = $user AND write_id = $id",
            ("$result", result), ("$user", userId), ("$id", writeId));
}
