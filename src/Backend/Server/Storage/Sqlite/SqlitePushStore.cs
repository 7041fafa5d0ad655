/*
 * Delivers push messages by cursor: a device has read everything up to the message id in its
 * push_devices row. Registering starts the cursor at the newest message, sending appends a row,
 * and listing returns what lies above the cursor without moving it. Only an acknowledgement
 * advances the cursor, so a message is listed again until its id or a later one is acknowledged.
 */
using System.Security.Cryptography;

namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>Push devices and messages; each device's cursor is a row of push_devices.</summary>
internal sealed class SqlitePushStore : IPushStore
{
    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;

    public SqlitePushStore(BackendDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public Task<string> RegisterDeviceAsync(string userId, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) =>
        {
            // 16 random bytes give a token of 32 lowercase hex digits.
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            // A new device starts after the newest message and so gets no backlog; with no
            // messages yet the cursor is 0. Reading it in the transaction that inserts the device
            // keeps the two consistent.
            var cursor = (long)connection.Scalar(transaction, "SELECT COALESCE(MAX(id), 0) FROM push_messages")!;
            connection.Execute(
                transaction,
                "INSERT INTO push_devices (token, user_id, cursor, created_at) VALUES ($token, $user, $cursor, $now)",
                ("$token", token), ("$user", userId), ("$cursor", cursor), ("$now", _time.GetUtcNow().ToUnixTimeMilliseconds()));
            // Runs after the insert so that the new device counts towards the limit. The user's
            // devices beyond the newest MaxDevicesPerUser by creation time are deleted, and their
            // tokens stop working.
            connection.Execute(
                transaction,
                """
                DELETE FROM push_devices WHERE user_id = $user AND token NOT IN (
                    SELECT token FROM push_devices WHERE user_id = $user ORDER BY created_at DESC LIMIT $keep)
                """,
                ("$user", userId), ("$keep", PushRules.MaxDevicesPerUser));
            return token;
        }, cancellationToken);

    public Task<bool> IsDeviceOfAsync(string userId, string deviceToken, CancellationToken cancellationToken) => Task.FromResult(_database.Read(connection =>
        connection.Scalar(null, "SELECT 1 FROM push_devices WHERE token = $token AND user_id = $user", ("$token", deviceToken), ("$user", userId)) is not null));

    /// <summary>
    /// The cursor only moves forward and never past the newest message. With the cursor at 5 and
    /// the newest id 9, acknowledging 7 moves it to 7, while 4 or 12 changes nothing. Without the
    /// upper bound, a device could skip messages not yet sent.
    /// </summary>
    public Task AcknowledgeAsync(string deviceToken, long acknowledged, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) => connection.Execute(
            transaction,
            "UPDATE push_devices SET cursor = $ack WHERE token = $token AND cursor < $ack AND $ack <= (SELECT COALESCE(MAX(id), 0) FROM push_messages)",
            ("$token", deviceToken), ("$ack", acknowledged)), cancellationToken);

    /// <summary>
    /// Oldest first, so a caller that acknowledges the last id it got can page through a backlog
    /// longer than the limit. A message with a NULL user_id goes to every user. For an unknown
    /// token the subquery yields NULL, the comparison is never true and the list is empty.
    /// </summary>
    public Task<IReadOnlyList<PushMessageRecord>> PendingAsync(string userId, string deviceToken, int limit, CancellationToken cancellationToken) => Task.FromResult(_database.Read<IReadOnlyList<PushMessageRecord>>(connection =>
    {
        var messages = new List<PushMessageRecord>();
        using var command = connection.Command(
            null,
            """
            SELECT m.id, m.sender, m.body, m.created_at FROM push_messages m
            WHERE m.id > (SELECT cursor FROM push_devices WHERE token = $token)
              AND (m.user_id IS NULL OR m.user_id = $user)
            ORDER BY m.id LIMIT $limit
            """,
            ("$token", deviceToken), ("$user", userId), ("$limit", limit));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            messages.Add(new PushMessageRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        }

        return messages;
    }));

    public Task<long> LatestMessageIdAsync(CancellationToken cancellationToken) => Task.FromResult(_database.Read(connection =>
        (long)connection.Scalar(null, "SELECT COALESCE(MAX(id), 0) FROM push_messages")!));

    public Task<long> SendAsync(string? userId, string sender, string body, CancellationToken cancellationToken)
    {
        PushRules.Validate(sender, body);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return _database.WriteAsync((connection, transaction) =>
        {
            connection.Execute(
                transaction,
                "INSERT INTO push_messages (user_id, sender, body, created_at) VALUES ($user, $sender, $body, $now)",
                ("$user", userId), ("$sender", sender), ("$body", body), ("$now", now));
            // last_insert_rowid belongs to the connection, so it must be read here, before another
            // insert runs on it.
            return (long)connection.Scalar(transaction, "SELECT last_insert_rowid()")!;
        }, cancellationToken);
    }
}
