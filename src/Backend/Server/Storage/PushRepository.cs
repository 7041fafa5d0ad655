using System.Security.Cryptography;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// Push devices and messages. A message goes to one user's devices or, with no user, to all.
/// Each device has a cursor: the last message id it acknowledged, so delivery survives restarts.
/// </summary>
public sealed class PushRepository
{
    public const int MaxBodyLength = 4096;
    public const int MaxSenderLength = 100;

    /// <summary>Older registrations of a user beyond this many are forgotten.</summary>
    public const int MaxDevicesPerUser = 10;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;

    public PushRepository(BackendDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Registers a device; it receives messages sent from now on.</summary>
    public Task<string> RegisterDeviceAsync(string userId, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) =>
        {
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var cursor = (long)connection.Scalar(transaction, "SELECT COALESCE(MAX(id), 0) FROM push_messages")!;
            connection.Execute(
                transaction,
                "INSERT INTO push_devices (token, user_id, cursor, created_at) VALUES ($token, $user, $cursor, $now)",
                ("$token", token), ("$user", userId), ("$cursor", cursor), ("$now", _time.GetUtcNow().ToUnixTimeMilliseconds()));
            connection.Execute(
                transaction,
                """
                DELETE FROM push_devices WHERE user_id = $user AND token NOT IN (
                    SELECT token FROM push_devices WHERE user_id = $user ORDER BY created_at DESC LIMIT $keep)
                """,
                ("$user", userId), ("$keep", MaxDevicesPerUser));
            return token;
        }, cancellationToken);

    /// <summary>True when the device exists and belongs to the user.</summary>
    public bool IsDeviceOf(string userId, string deviceToken) => _database.Read(connection =>
        connection.Scalar(null, "SELECT 1 FROM push_devices WHERE token = $token AND user_id = $user", ("$token", deviceToken), ("$user", userId)) is not null);

    /// <summary>Moves the device's cursor forward to <paramref name="acknowledged"/> (never back).</summary>
    public Task AcknowledgeAsync(string deviceToken, long acknowledged, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) => connection.Execute(
            transaction,
            "UPDATE push_devices SET cursor = $ack WHERE token = $token AND cursor < $ack AND $ack <= (SELECT COALESCE(MAX(id), 0) FROM push_messages)",
            ("$token", deviceToken), ("$ack", acknowledged)), cancellationToken);

    /// <summary>Messages after the device's cursor, oldest first.</summary>
    public IReadOnlyList<PushMessageRecord> Pending(string userId, string deviceToken, int limit) => _database.Read(connection =>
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
    });

    /// <summary>Stores a message for one user, or for everyone when <paramref name="userId"/> is null.</summary>
    public long Send(string? userId, string sender, string body)
    {
        ArgumentException.ThrowIfNullOrEmpty(sender);
        ArgumentNullException.ThrowIfNull(body);
        if (sender.Length > MaxSenderLength || body.Length > MaxBodyLength)
        {
            throw new ArgumentException($"A push sender has at most {MaxSenderLength} characters and a body at most {MaxBodyLength}.");
        }

        return _database.Write((connection, transaction) =>
        {
            connection.Execute(
                transaction,
                "INSERT INTO push_messages (user_id, sender, body, created_at) VALUES ($user, $sender, $body, $now)",
                ("$user", userId), ("$sender", sender), ("$body", body), ("$now", _time.GetUtcNow().ToUnixTimeMilliseconds()));
            return (long)connection.Scalar(transaction, "SELECT last_insert_rowid()")!;
        });
    }
}
