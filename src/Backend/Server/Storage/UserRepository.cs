using System.Collections.Concurrent;
using System.Security.Cryptography;
using Cratefall.Backend.Server.Auth;

namespace Cratefall.Backend.Server.Storage;

/// <summary>Anonymous users and their bearer tokens (stored only as hashes).</summary>
public sealed class UserRepository
{
    // Token hashes never change, so known ones are kept to spare a read on every request.
    private const int MaxCachedUsers = 100_000;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, byte[]> _hashes = new(StringComparer.Ordinal);

    public UserRepository(BackendDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Creates a user. The token is "{user id}.{secret}" so a lookup never depends on the secret.</summary>
    public async Task<(string UserId, string Token)> CreateAsync(CancellationToken cancellationToken)
    {
        var userId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var token = userId + "." + Base64UrlEncode(RandomNumberGenerator.GetBytes(32));
        var hash = TokenHasher.Hash(token);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        await _database.WriteAsync(
            (connection, transaction) => connection.Execute(
                transaction,
                "INSERT INTO users (id, token_hash, created_at) VALUES ($id, $hash, $now)",
                ("$id", userId), ("$hash", hash), ("$now", now)),
            cancellationToken).ConfigureAwait(false);
        return (userId, token);
    }

    /// <summary>The user id the token belongs to, or null.</summary>
    public string? Authenticate(string token)
    {
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot > 64 || token.Length > 200)
        {
            return null;
        }

        var userId = token[..dot];
        if (!_hashes.TryGetValue(userId, out var stored))
        {
            stored = _database.Read(connection =>
                connection.Scalar(null, "SELECT token_hash FROM users WHERE id = $id", ("$id", userId)) as byte[]);
            if (stored is null)
            {
                return null;
            }

            if (_hashes.Count >= MaxCachedUsers)
            {
                _hashes.Clear();
            }

            _hashes[userId] = stored;
        }

        return TokenHasher.Matches(token, stored) ? userId : null;
    }

    public long Count() => _database.Read(connection => (long)connection.Scalar(null, "SELECT COUNT(*) FROM users")!);

    private static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
