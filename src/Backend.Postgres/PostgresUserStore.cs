/*
 * Creates, authenticates and counts users in PostgreSQL and records the days on which they sign
 * in. Queries go through the database object's read or write call, while two in-memory helpers
 * spare round trips: the hash cache answers repeat authentications, and the sign-in day notes hold
 * back inserts that are not needed. Both helpers belong to one instance, so each node fills its
 * own from the traffic it sees.
 */
using Cratefall.Backend.Server.Storage;
using static Cratefall.Backend.Postgres.PostgresCommands;

namespace Cratefall.Backend.Postgres;

/// <summary>Anonymous users and their bearer tokens (stored only as hashes); a token made on one node opens every node.</summary>
internal sealed class PostgresUserStore : IUserStore
{
    private readonly PostgresDatabase _database;
    private readonly TimeProvider _time;
    /// <summary>
    /// Filled only by AuthenticateAsync; CreateAsync adds nothing here, so a new user's first
    /// authentication reads the hash from the table.
    /// </summary>
    private readonly TokenHashCache _hashes = new();

    private readonly SignInDays _signInDays = new();

    public PostgresUserStore(PostgresDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public async Task<NewUser> CreateAsync(CancellationToken cancellationToken)
    {
        var (userId, token, hash) = UserTokens.New();
        var at = _time.GetUtcNow();
        var now = at.ToUnixTimeMilliseconds();
        var day = SignInDays.DayOf(at);
        // The new player's sign-in day commits with the player: one statement, one round trip.
        await _database.WriteAsync(connection => ExecuteAsync(
            connection,
            "WITH made AS (INSERT INTO users (id, token_hash, created_at) VALUES ($1, $2, $3)) INSERT INTO sign_ins (day, user_id) VALUES ($4, $1) ON CONFLICT DO NOTHING",
            Value(userId), Value(hash), Value(now), Value(day))).ConfigureAwait(false);
        // Noted after the insert has succeeded, so a failed creation leaves no day marked for a
        // user without a row.
        _signInDays.Note(userId, day);
        return new NewUser(userId, token);
    }

    public async ValueTask<string?> AuthenticateAsync(string token, CancellationToken cancellationToken)
    {
        if (UserTokens.UserIdOf(token) is not { } userId)
        {
            return null;
        }

        // A miss reads the table. An unknown user is not cached, so a later attempt reads again
        // and can find a user that another node has created meanwhile.
        if (!_hashes.TryGet(userId, out var stored))
        {
            stored = await HashOfAsync(userId, cancellationToken).ConfigureAwait(false);
            if (stored is null)
            {
                return null;
            }

            _hashes.Add(userId, stored);
        }

        return UserTokens.Matches(token, stored) ? userId : null;
    }

    public async Task<bool> ExistsAsync(string userId, CancellationToken cancellationToken) =>
        _hashes.Contains(userId) || await HashOfAsync(userId, cancellationToken).ConfigureAwait(false) is not null;

    public Task<long> CountAsync(CancellationToken cancellationToken) => _database.ReadAsync(
        async (connection, token) => (long)(await ScalarAsync(connection, token, "SELECT COUNT(*) FROM users").ConfigureAwait(false))!,
        cancellationToken);

    public Task RecordSignInAsync(string userId, DateTimeOffset at, CancellationToken cancellationToken)
    {
        var day = SignInDays.DayOf(at);
        // False means this node has no row to add for that day, and the database is not touched. A
        // row that is already there is absorbed by ON CONFLICT DO NOTHING.
        if (!_signInDays.Note(userId, day))
        {
            return Task.CompletedTask;
        }

        return _database.WriteAsync(connection => ExecuteAsync(
            connection,
            "INSERT INTO sign_ins (day, user_id) VALUES ($1, $2) ON CONFLICT DO NOTHING",
            Value(day), Value(userId)));
    }

    /// <summary>
    /// Both ends of the range count, and a day without sign-ins yields no entry: for day indexes
    /// 100 to 102 with rows only on 100 and 102, the list has two entries, oldest first.
    /// </summary>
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

    /// <summary>
    /// The "as" cast gives null when there is no such user, which callers read as "does not exist".
    /// </summary>
    private Task<byte[]?> HashOfAsync(string userId, CancellationToken cancellationToken) => _database.ReadAsync(
        async (connection, token) => await ScalarAsync(connection, token, "SELECT token_hash FROM users WHERE id = $1", Value(userId)).ConfigureAwait(false) as byte[],
        cancellationToken);
}
