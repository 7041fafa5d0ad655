using Cratefall.Backend.Server.Storage;
using Npgsql;
using static Cratefall.Backend.Postgres.PostgresCommands;

namespace Cratefall.Backend.Postgres;

/// <summary>
/// Applied write ids in applied_writes. A write claims its id first, in its own transaction: a
/// second node with the same id waits on that row until the first commits (and then finds it) or
/// rolls back (and then applies the write itself), so a retry that reaches two nodes applies once.
/// Pruning follows <see cref="WriteRecordPruning"/>, counted by each node for the writes it makes
/// (a user's records beyond the cap are trimmed by whichever node sees the user's writes).
/// </summary>
internal sealed class PostgresWriteRecords : IWriteRecordStore
{
    private readonly PostgresDatabase _database;
    private readonly TimeProvider _time;
    private readonly WriteRecordPruning _pruning;

    public PostgresWriteRecords(PostgresDatabase database, TimeProvider time, WriteRecordPolicy policy)
    {
        _database = database;
        _time = time;
        _pruning = new WriteRecordPruning(policy);
    }

    public Task<long> CountAsync(string? userId, CancellationToken cancellationToken) => _database.ReadAsync(
        async (connection, token) => (long)(userId is null
            ? await ScalarAsync(connection, token, "SELECT COUNT(*) FROM applied_writes").ConfigureAwait(false)
            : await ScalarAsync(connection, token, "SELECT COUNT(*) FROM applied_writes WHERE user_id = $1", Value(userId)).ConfigureAwait(false))!,
        cancellationToken);

    /// <summary>Claims the write id; the statement affects no row when the id was applied before.</summary>
    public static NpgsqlBatchCommand Claim(string userId, string writeId, WriteKind kind, long target, string? result, long now) => Statement(
        "INSERT INTO applied_writes (user_id, write_id, applied_at, kind, target, result) VALUES ($1, $2, $3, $4, $5, $6) ON CONFLICT (user_id, write_id) DO NOTHING",
        Value(userId), Value(writeId), Value(now), Value((short)kind), Value(target), Text(result));

    public static NpgsqlBatchCommand SetResult(string userId, string writeId, string result) => Statement(
        "UPDATE applied_writes SET result = $3 WHERE user_id = $1 AND write_id = $2",
        Value(userId), Value(writeId), Value(result));

    /// <summary>The result recorded for an id whose claim found it taken; throws the 422 refusal when it named another write.</summary>
    public static async Task<string> EarlierAsync(NpgsqlConnection connection, string userId, string writeId, WriteKind kind, long target)
    {
        await using var command = Command(connection, "SELECT result, kind, target FROM applied_writes WHERE user_id = $1 AND write_id = $2", Value(userId), Value(writeId));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false))
        {
            // Pruned between the claim and this read: the earlier write was applied long ago.
            return "";
        }

        var result = reader.IsDBNull(0) ? "" : reader.GetString(0);
        WriteRecordRules.EnsureSameWrite(writeId, (WriteKind)reader.GetInt16(1), reader.GetInt64(2), kind, target);
        return result;
    }

    /// <summary>The pruning due with one more write of <paramref name="userId"/>, to run in that write's transaction.</summary>
    public List<NpgsqlBatchCommand> Pruning(string userId, long now)
    {
        var due = new List<NpgsqlBatchCommand>(2);
        if (_pruning.AgePruneDue(now))
        {
            due.Add(Statement("DELETE FROM applied_writes WHERE applied_at < $1", Value(_pruning.ExpiredBefore(now))));
        }

        if (_pruning.UserTrimDue(userId))
        {
            due.Add(Statement(
                """
                DELETE FROM applied_writes WHERE user_id = $1 AND applied_at < (
                    SELECT applied_at FROM applied_writes WHERE user_id = $1 ORDER BY applied_at DESC OFFSET $2 LIMIT 1)
                """,
                Value(userId), Value((long)(_pruning.Policy.MaxPerUser - 1))));
        }

        return due;
    }

    public long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();
}
