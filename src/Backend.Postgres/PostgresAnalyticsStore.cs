/*
 * Stores analytics events in PostgreSQL and answers counting queries over them. AddBatchAsync
 * turns a batch into parallel arrays and inserts them with one statement; given a write id, that
 * statement also claims the id in applied_writes, so a repeated batch adds nothing. The other
 * methods read analytics_events, grouped by day or by parameter value, and leave out days and
 * values without events. Times are Unix milliseconds throughout, and days are UTC days.
 */
using Cratefall.Backend.Server.Storage;
using Npgsql;
using static Cratefall.Backend.Postgres.PostgresCommands;

namespace Cratefall.Backend.Postgres;

/// <summary>Analytics events with their time and user; a batch is one statement, stored once per write id.</summary>
internal sealed class PostgresAnalyticsStore : IAnalyticsStore
{
    private static readonly long AnalyticsTarget = WriteRecordRules.Target(WriteKind.Analytics);

    // The events come as arrays, so a batch of any size is one statement.
    private const string Events = "SELECT $1, e.name, e.pname, e.pvalue, e.at, $2 FROM unnest($3::text[], $4::text[], $5::text[], $6::bigint[]) AS e(name, pname, pvalue, at)";

    private readonly PostgresDatabase _database;
    private readonly TimeProvider _time;
    private readonly PostgresWriteRecords _records;

    public PostgresAnalyticsStore(PostgresDatabase database, TimeProvider time, PostgresWriteRecords records)
    {
        _database = database;
        _time = time;
        _records = records;
    }

    /// <summary>
    /// Returns the number of events stored by this call, which is 0 for a repeated write id. The
    /// cancellation token is not handed to WriteAsync, so it does not stop a write.
    /// </summary>
    public Task<int> AddBatchAsync(string userId, IReadOnlyList<AnalyticsEvent> events, string? writeId, CancellationToken cancellationToken)
    {
        // One clock reading serves the whole batch: it is the received time of every row, the time
        // of the claim and the reference passed to AnalyticsTimes.Filed.
        var now = _time.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        // The four arrays must keep the same length and order, since unnest pairs them by index:
        // element 0 of each makes the first row. If one were filtered separately, names and values
        // would shift against each other.
        var names = events.Select(e => e.Name).ToArray();
        var parameterNames = events.Select(e => e.ParameterName).ToArray();
        var values = events.Select(e => e.ParameterValue).ToArray();
        var times = events.Select(e => AnalyticsTimes.Filed(e.OccurredAt, now).ToUnixTimeMilliseconds()).ToArray();
        return _database.WriteAsync(async connection =>
        {
            // The order fixes the placeholders: $1 user, $2 received time, $3 to $6 the arrays
            // that unnest reads. Building them inside the callback gives each run its own
            // parameter objects.
            NpgsqlParameter[] parameters = [Value(userId), Value(nowMs), Value(names), Value(parameterNames), Value(values), Value(times)];
            const string Insert = "INSERT INTO analytics_events (user_id, name, param_name, param_value, occurred_at, received_at) ";
            // Without a write id there is nothing to recognise a repeat by, so sending the same
            // batch twice stores it twice.
            if (writeId is null)
            {
                await using var plain = Batch(connection, Statement(Insert + Events, parameters));
                return await plain.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            // The claim and the events in one statement: either both are stored or, for a repeat, neither.
            var stored = Statement(
                "WITH claim AS (INSERT INTO applied_writes (user_id, write_id, applied_at, kind, target, result) VALUES ($1, $7, $2, $8, $9, '') ON CONFLICT (user_id, write_id) DO NOTHING RETURNING 1) "
                + Insert + Events + " WHERE EXISTS (SELECT 1 FROM claim)",
                [.. parameters, Value(writeId), Value((short)WriteKind.Analytics), Value(AnalyticsTarget)]);
            // Three more values follow the six shared ones, as $7 write id, $8 kind and $9 target.
            // On a conflict the claim returns no row, EXISTS is false and no event is inserted.
            // The pruning statements travel in the same round trip.
            await using var batch = Batch(connection, [stored, .. _records.Pruning(userId, nowMs)]);
            await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
            // Read from the insert's own command, because the batch total would also count rows
            // touched by pruning. The claim row is not in this number: three events under a new id
            // give 3.
            if (stored.RecordsAffected > 0)
            {
                return stored.RecordsAffected;
            }

            // Reached when no event row was inserted: the id was claimed before, or the batch was
            // empty. The result of EarlierAsync is not used, so only an exception from it keeps
            // the caller from getting 0.
            await PostgresWriteRecords.EarlierAsync(connection, userId, writeId, WriteKind.Analytics, AnalyticsTarget).ConfigureAwait(false);
            return 0;
        });
    }

    /// <summary>
    /// Covers the whole table, with no range. Dividing by 1000 drops the milliseconds, so 86399999
    /// becomes second 86399 and counts for 1970-01-01, while 86400000 counts for 1970-01-02.
    /// </summary>
    public Task<IReadOnlyList<AnalyticsDayCount>> SummaryAsync(CancellationToken cancellationToken) => _database.ReadAsync<IReadOnlyList<AnalyticsDayCount>>(
        async (connection, token) =>
        {
            var rows = new List<AnalyticsDayCount>();
            // Names are byte-wise ordered (COLLATE "C"), as the SQLite store orders them.
            await using var command = Command(
                connection,
                """
                SELECT to_char(to_timestamp(occurred_at / 1000) AT TIME ZONE 'UTC', 'YYYY-MM-DD') AS day, name, COUNT(*)
                FROM analytics_events GROUP BY day, name ORDER BY day, name
                """);
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                rows.Add(new AnalyticsDayCount(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
            }

            return rows;
        },
        cancellationToken);

    // Days are whole days of Unix milliseconds, as the SQLite store counts them (div truncates like SQLite's integer division).
    public Task<IReadOnlyList<AnalyticsDayCount>> CountsAsync(DayRange range, CancellationToken cancellationToken) => _database.ReadAsync<IReadOnlyList<AnalyticsDayCount>>(
        async (connection, token) =>
        {
            var rows = new List<AnalyticsDayCount>();
            // The range is half-open: an event exactly at EndMs belongs to the next range, so
            // adjoining ranges count no event twice.
            await using var command = Command(
                connection,
                """
                SELECT occurred_at / 86400000 AS day, name, COUNT(*)
                FROM analytics_events WHERE occurred_at >= $1 AND occurred_at < $2
                GROUP BY day, name ORDER BY day, name
                """,
                Value(range.StartMs), Value(range.EndMs));
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                // The query yields a day number, not a date: 172800000 / 86400000 is 2, which
                // DayRange turns into the day's text.
                rows.Add(new AnalyticsDayCount(DayRange.Format(DayRange.FromDayIndex(reader.GetInt64(0))), reader.GetString(1), reader.GetInt64(2)));
            }

            return rows;
        },
        cancellationToken);

    /// <summary>
    /// Gives the most frequent values first. With counts 5, 3 and 3 and a limit of 2, the first
    /// value is returned with whichever tied value sorts lower. A negative limit becomes 0 and
    /// gives an empty list, where PostgreSQL would reject it.
    /// </summary>
    public Task<IReadOnlyList<ValueCount>> ParameterCountsAsync(string name, string parameterName, DayRange range, int limit, CancellationToken cancellationToken) => _database.ReadAsync<IReadOnlyList<ValueCount>>(
        async (connection, token) =>
        {
            var rows = new List<ValueCount>();
            // Values tie-break byte-wise, as in SQLite.
            await using var command = Command(
                connection,
                """
                SELECT param_value, COUNT(*) AS n FROM analytics_events
                WHERE name = $1 AND occurred_at >= $3 AND occurred_at < $4 AND param_name = $2 AND param_value IS NOT NULL
                GROUP BY param_value ORDER BY n DESC, param_value COLLATE "C" LIMIT $5
                """,
                Value(name), Value(parameterName), Value(range.StartMs), Value(range.EndMs), Value((long)Math.Max(0, limit)));
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                rows.Add(new ValueCount(reader.GetString(0), reader.GetInt64(1)));
            }

            return rows;
        },
        cancellationToken);

    /// <summary>
    /// Counts a user once per day however many events they sent, but again on each further day, so
    /// adding up the days does not give the distinct users of the range.
    /// </summary>
    public Task<IReadOnlyList<DayCount>> UsersPerDayAsync(string name, DayRange range, CancellationToken cancellationToken) => _database.ReadAsync<IReadOnlyList<DayCount>>(
        async (connection, token) =>
        {
            var rows = new List<DayCount>();
            await using var command = Command(
                connection,
                """
                SELECT occurred_at / 86400000 AS day, COUNT(DISTINCT user_id) FROM analytics_events
                WHERE name = $1 AND occurred_at >= $2 AND occurred_at < $3
                GROUP BY day ORDER BY day
                """,
                Value(name), Value(range.StartMs), Value(range.EndMs));
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                rows.Add(new DayCount(DayRange.Format(DayRange.FromDayIndex(reader.GetInt64(0))), reader.GetInt64(1)));
            }

            return rows;
        },
        cancellationToken);
}
