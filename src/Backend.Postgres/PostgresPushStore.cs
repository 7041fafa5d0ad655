/*
 * Delivers messages to devices through two tables: push_messages holds the messages, and each
 * push_devices row holds a cursor, the id up to which that device is done. Registering starts the
 * cursor at the newest message, sending appends a row, polling reads the rows past the cursor, and
 * acknowledging moves the cursor forward. Polling alone changes nothing, so a message comes back
 * until it is acknowledged. The object itself holds no changing state, which lets several nodes
 * work on the same tables.
 */
using System.Security.Cryptography;
using Cratefall.Backend.Server.Storage;
using static Cratefall.Backend.Postgres.PostgresCommands;

namespace Cratefall.Backend.Postgres;

/// <summary>
/// Push devices and messages. Devices read messages past their cursor, so message ids must become
/// visible in order: sends take one lock for their transaction, so a later id never commits before
/// an earlier one (concurrent sends from two nodes would otherwise let a poll skip a message).
/// </summary>
internal sealed class PostgresPushStore : IPushStore
{
    /// <summary>
    /// Derived from the text, so every node computes the same key. Changing the text would let
    /// nodes with the old and new versions send at the same time under different locks.
    /// </summary>
    private static readonly long SendLock = PostgresDatabase.LockKey("cratefall push send");

    private readonly PostgresDatabase _database;
    private readonly TimeProvider _time;

    public PostgresPushStore(PostgresDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public async Task<string> RegisterDeviceAsync(string userId, CancellationToken cancellationToken)
    {
        // 16 random bytes become 32 lowercase hex characters. They are drawn before the delegate,
        // so a repeated attempt inserts the same token that is returned.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        await _database.WriteAsync(async connection =>
        {
            // The new cursor is the highest message id, or 0 when there are none, so a device is
            // not sent what came before it. The delete runs second so that it counts the new row
            // too: it keeps the user's newest devices up to the limit and drops the rest, with
            // token order deciding between equal times.
            await using var batch = Batch(
                connection,
                Statement(
                    "INSERT INTO push_devices (token, user_id, cursor, created_at) VALUES ($1, $2, (SELECT COALESCE(MAX(id), 0) FROM push_messages), $3)",
                    Value(token), Value(userId), Value(now)),
                Statement(
                    """
                    DELETE FROM push_devices WHERE user_id = $1 AND token NOT IN (
                        SELECT token FROM push_devices WHERE user_id = $1 ORDER BY created_at DESC, token LIMIT $2)
                    """,
                    Value(userId), Value((long)PushRules.MaxDevicesPerUser)));
            return await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        }).ConfigureAwait(false);
        return token;
    }

    /// <summary>
    /// An unknown token and a token of another user both give no row, and so the same false.
    /// </summary>
    public Task<bool> IsDeviceOfAsync(string userId, string deviceToken, CancellationToken cancellationToken) => _database.ReadAsync(
        async (connection, token) => await ScalarAsync(connection, token, "SELECT 1 FROM push_devices WHERE token = $1 AND user_id = $2", Value(deviceToken), Value(userId)).ConfigureAwait(false) is not null,
        cancellationToken);

    /// <summary>
    /// The cursor only moves forward and never past the newest message. With the cursor at 5 and
    /// the newest id 9, acknowledging 7 stores 7, while 4 or 12 matches no row and changes nothing,
    /// without an error. Going beyond 9 would hide messages not yet sent.
    /// </summary>
    public Task AcknowledgeAsync(string deviceToken, long acknowledged, CancellationToken cancellationToken) => _database.WriteAsync(connection => ExecuteAsync(
        connection,
        "UPDATE push_devices SET cursor = $2 WHERE token = $1 AND cursor < $2 AND $2 <= (SELECT COALESCE(MAX(id), 0) FROM push_messages)",
        Value(deviceToken), Value(acknowledged)));

    public Task<IReadOnlyList<PushMessageRecord>> PendingAsync(string userId, string deviceToken, int limit, CancellationToken cancellationToken) => _database.ReadAsync<IReadOnlyList<PushMessageRecord>>(
        async (connection, token) =>
        {
            var messages = new List<PushMessageRecord>();
            // A row with no user_id goes to all users. For an unknown token the subquery is NULL,
            // the comparison is not true and the list is empty. Ordering by id before the limit
            // returns the oldest pending messages first, so acknowledging the last one received
            // skips none.
            await using var command = Command(
                connection,
                """
                SELECT m.id, m.sender, m.body, m.created_at FROM push_messages m
                WHERE m.id > (SELECT cursor FROM push_devices WHERE token = $1)
                  AND (m.user_id IS NULL OR m.user_id = $2)
                ORDER BY m.id LIMIT $3
                """,
                Value(deviceToken), Value(userId), Value((long)limit));
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                messages.Add(new PushMessageRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
            }

            return messages;
        },
        cancellationToken);

    /// <summary>
    /// COALESCE turns the NULL of an empty table into 0, so the cast has a value to work on.
    /// </summary>
    public Task<long> LatestMessageIdAsync(CancellationToken cancellationToken) => _database.ReadAsync(
        async (connection, token) => (long)(await ScalarAsync(connection, token, "SELECT COALESCE(MAX(id), 0) FROM push_messages").ConfigureAwait(false))!,
        cancellationToken);

    public Task<long> SendAsync(string? userId, string sender, string body, CancellationToken cancellationToken)
    {
        PushRules.Validate(sender, body);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return _database.WriteAsync(async connection =>
        {
            // One batch is one transaction, so the lock is held until the message has committed.
            await using var batch = Batch(
                connection,
                Statement("SELECT pg_advisory_xact_lock($1)", Value(SendLock)),
                Statement("INSERT INTO push_messages (user_id, sender, body, created_at) VALUES ($1, $2, $3, $4) RETURNING id", Text(userId), Value(sender), Value(body), Value(now)));
            await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
            // The first result is the lock's own row; the id returned by the insert is in the
            // second.
            await reader.NextResultAsync().ConfigureAwait(false);
            await reader.ReadAsync().ConfigureAwait(false);
            return reader.GetInt64(0);
        });
    }
}
