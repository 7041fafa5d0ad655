/*
 * Creates anonymous users, checks their tokens and counts the players seen per day. Authentication
 * takes the user id from the token, finds that user's hash in the memory cache or else in the
 * users table, and compares the two. Sign-ins are noted in memory first, so that a repeat on the
 * same day costs no write. The daily count joins the sign_ins rows with the users' creation times.
 */
namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>Anonymous users and their bearer tokens (stored only as hashes).</summary>
internal sealed class SqliteUserStore : IUserStore
{
    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;
    private readonly TokenHashCache _hashes = new();

    private readonly SignInDays _signInDays = new();

    public SqliteUserStore(BackendDatabase database, TimeProvider time)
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
        // The new player's sign-in day is the day the player was made (see SignInsPerDayAsync).
        await _database.WriteAsync(
            (connection, transaction) => connection.Execute(
                transaction,
                "INSERT INTO users (id, token_hash, created_at) VALUES ($id, $hash, $now)",
                ("$id", userId), ("$hash", hash), ("$now", now)),
            cancellationToken).ConfigureAwait(false);
        // Noted only once the insert has succeeded; a later sign-in on the same day then needs no
        // sign_ins row, as created_at already counts for it.
        _signInDays.Note(userId, day);
        return new NewUser(userId, token);
    }

    public ValueTask<string?> AuthenticateAsync(string token, CancellationToken cancellationToken)
    {
        if (UserTokens.UserIdOf(token) is not { } userId)
        {
            return ValueTask.FromResult<string?>(null);
        }

        // Only hashes found in the store are cached, so an unknown user id costs a read on each
        // attempt. A cached hash proves only that the user exists; the token must still match it
        // below.
        if (!_hashes.TryGet(userId, out var stored))
        {
            stored = HashOf(userId);
            if (stored is null)
            {
                return ValueTask.FromResult<string?>(null);
            }

            _hashes.Add(userId, stored);
        }

        return ValueTask.FromResult(UserTokens.Matches(token, stored) ? userId : null);
    }

    public Task<bool> ExistsAsync(string userId, CancellationToken cancellationToken) =>
        Task.FromResult(_hashes.Contains(userId) || HashOf(userId) is not null);

    public Task<long> CountAsync(CancellationToken cancellationToken) =>
        Task.FromResult(_database.Read(connection => (long)connection.Scalar(null, "SELECT COUNT(*) FROM users")!));

    public Task RecordSignInAsync(string userId, DateTimeOffset at, CancellationToken cancellationToken)
    {
        var day = SignInDays.DayOf(at);
        if (!_signInDays.Note(userId, day))
        {
            return Task.CompletedTask;
        }

        return _database.WriteAsync(
            (connection, transaction) => connection.Execute(
                transaction,
                "INSERT OR IGNORE INTO sign_ins (day, user_id) VALUES ($day, $user)",
                ("$day", day), ("$user", userId)),
            cancellationToken);
    }

    /// <summary>
    /// UNION drops duplicate pairs, so a player who was created and also signed in on one day
    /// counts once. Days are whole 86400000 ms steps since the Unix epoch: created_at 172800005
    /// falls on day 2. For days 2 to 3 the creation range runs from 172800000 up to but excluding
    /// 345600000, which takes in all of the last day. Days without players get no row.
    /// </summary>
    public Task<IReadOnlyList<DayCount>> SignInsPerDayAsync(DayRange range, CancellationToken cancellationToken) => Task.FromResult(_database.Read<IReadOnlyList<DayCount>>(connection =>
    {
        var rows = new List<DayCount>();
        using var command = connection.Command(
            null,
            """
            SELECT day, COUNT(*) FROM (
                SELECT day, user_id FROM sign_ins WHERE day >= $from AND day <= $to
                UNION
                SELECT created_at / 86400000, id FROM users WHERE created_at >= $from * 86400000 AND created_at < ($to + 1) * 86400000)
            GROUP BY day ORDER BY day
            """,
            ("$from", DayRange.DayIndex(range.From)), ("$to", DayRange.DayIndex(range.To)));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new DayCount(DayRange.Format(DayRange.FromDayIndex(reader.GetInt64(0))), reader.GetInt64(1)));
        }

        return rows;
    }));

    /// <summary>
    /// Null when no user has this id.
    /// </summary>
    private byte[]? HashOf(string userId) => _database.Read(connection =>
        connection.Scalar(null, "SELECT token_hash FROM users WHERE id = $id", ("$id", userId)) as byte[]);
}
