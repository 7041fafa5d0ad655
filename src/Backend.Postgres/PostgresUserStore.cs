using System.Collections.Concurrent;
using Cratefall.Backend.Server.Storage;
using static Cratefall.Backend.Postgres.PostgresCommands;

namespace Cratefall.Backend.Postgres;

/// <summary>Anonymous users and their bearer tokens (stored only as hashes); a token made on one node opens every node.</summary>
internal sealed class PostgresUserStore : IUserStore
{
    // Token hashes never change, so each node keeps those it has seen to spare a query per request.
    private const int MaxCachedUsers = 100_000;

    private readonly PostgresDatabase _database;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, byte[]> _hashes = new(StringComparer.Ordinal);

    // The day each user's sign-in was last recorded through this node, so a returning player costs one write a day per node.
    private readonly ConcurrentDictionary<string, long> _signedInOn = new(StringComparer.Ordinal);

    public PostgresUserStore(PostgresDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public async Task<NewUser> CreateAsync(CancellationToken cancellationToken)
    {
        var (userId, token, hash) = UserTokens.New();
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var day = now / 86_400_000L;
        // The new player's sign-in day commits with the player: one statement, one round trip.
        await _database.WriteAsync(connection => ExecuteAsync(
            connection,
            "WITH made AS (INSERT INTO users (id, token_hash, created_at) VALUES ($1, $2, $3)) INSERT INTO sign_ins (day, user_id) VALUES ($4, $1) ON CONFLICT DO NOTHING",
            Value(userId), Value(hash), Value(now), Value(day))).ConfigureAwait(false);
        RememberSignIn(userId, day);
        return new NewUser(userId, token);
    }

    public async ValueTask<string?> AuthenticateAsync(string token, CancellationToken cancellationToken)
    {
        if (UserTokens.UserIdOf(token) is not { } userId)
        {
            return null;
        }

        if (!_hashes.TryGetValue(userId, out var stored))
        {
            stored = await HashOfAsync(userId, cancellationToken).ConfigureAwait(false);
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

        return UserTokens.Matches(token, stored) ? userId : null;
    }

    public async Task<bool> ExistsAsync(string userId, CancellationToken cancellationToken) =>
        _hashes.ContainsKey(userId) || await HashOfAsync(userId, cancellationToken).ConfigureAwait(false) is not null;

    public Task<long> CountAsync(CancellationToken cancellationToken) => _database.ReadAsync(
        async (connection, token) => (long)(await ScalarAsync(connection, token, "SELECT COUNT(*) FROM users").ConfigureAwait(false))!,
        cancellationToken);

    public Task RecordSignInAsync(string userId, DateTimeOffset at, CancellationToken cancellationToken)
    {
        var day = at.ToUnixTimeMilliseconds() / 86_400_000L;
        if (_signedInOn.TryGetValue(userId, out var known) && known == day)
        {
            return Task.CompletedTask;
        }

        RememberSignIn(userId, day);
        return _database.WriteAsync(connection => ExecuteAsync(
            connection,
            "INSERT INTO sign_ins (day, user_id) VALUES ($1, $2) ON CONFLICT DO NOTHING",
            Value(day), Value(userId)));
    }

    public Task<IReadOnlyList<DayCount>> SignInsPerDayAsync(DayRange range, CancellationToken cancellationToken) => _database.ReadAsync<IReadOnlyList<DayCount>>(
        async (connection, token) =>
        {
            var rows = new List<DayCount>();
            await using var command = Command(
                connection,
                "SELECT day, COUNT(*) FROM sign_ins WHERE day >= $1 AND day <= $2 GROUP BY day ORDER BY day",
                Value(DayRange.DayIndex(range.From)), Value(DayRange.DayIndex(range.To)));
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                rows.Add(new DayCount(DayRange.Format(DayRange.FromDayIndex(reader.GetInt64(0))), reader.GetInt64(1)));
            }

            return rows;
        },
        cancellationToken);

    private void RememberSignIn(string userId, long day)
    {
        if (_signedInOn.Count >= MaxCachedUsers)
        {
            _signedInOn.Clear();
        }

        _signedInOn[userId] = day;
    }

    private Task<byte[]?> HashOfAsync(string userId, CancellationToken cancellationToken) => _database.ReadAsync(
        async (connection, token) => await ScalarAsync(connection, token, "SELECT token_hash FROM users WHERE id = $1", Value(userId)).ConfigureAwait(false) as byte[],
        cancellationToken);
}
