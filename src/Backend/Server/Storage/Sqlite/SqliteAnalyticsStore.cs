/*
 * Stores analytics events one row each and counts them by day, name, parameter value or user. A
 * batch goes through the database's write path, where claiming its write id and inserting its rows
 * share one transaction. The queries group and filter on occurred_at, so received_at affects no
 * count. Each query has finished before its method returns, and the task it hands back is already
 * completed.
 */
namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>Analytics events with their time and user.</summary>
internal sealed class SqliteAnalyticsStore : IAnalyticsStore
{
    /// <summary>
    /// Derived from the write kind alone, so two batches with different events under one user's
    /// write id look the same, and the later one counts as a repeat.
    /// </summary>
    private static readonly long AnalyticsTarget = WriteRecordRules.Target(WriteKind.Analytics);

    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;
    private readonly SqliteWriteRecords _records;

    public SqliteAnalyticsStore(BackendDatabase database, TimeProvider time, SqliteWriteRecords records)
    {
        _database = database;
        _time = time;
        _records = records;
    }

    /// <summary>
    /// Gives the number of events passed in, or 0 for a repeat; an empty batch also gives 0 but
    /// still claims its id. Without a write id, a resent batch is stored again.
    /// </summary>
    public Task<int> AddBatchAsync(string userId, IReadOnlyList<AnalyticsEvent> events, string? writeId, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) =>
        {
            // The claim must share the inserts' transaction: one that outlived a failed insert
            // would make the retry look like a repeat and lose its events.
            if (writeId is not null && !_records.Claim(connection, transaction, userId, writeId, WriteKind.Analytics, AnalyticsTarget, ""))
            {
                // A repeat stores nothing; an id that named another write is refused.
                _records.Earlier(connection, transaction, userId, writeId, WriteKind.Analytics, AnalyticsTarget);
                return 0;
            }

            var now = _time.GetUtcNow();
            // $user and $now hold for the whole batch; the other values are placeholders the loop
            // overwrites before each execution.
            using var command = connection.Command(
                transaction,
                """
                INSERT INTO analytics_events (user_id, name, param_name, param_value, occurred_at, received_at)
                VALUES ($user, $name, $pname, $pvalue, $at, $now)
                """,
                ("$user", userId), ("$name", ""), ("$pname", null), ("$pvalue", null), ("$at", 0L), ("$now", now.ToUnixTimeMilliseconds()));
            foreach (var item in events)
            {
                var at = AnalyticsTimes.Filed(item.OccurredAt, now);
                command.Parameters["$name"].Value = item.Name;
                // The SQLite provider throws on a parameter whose value is a plain null, so a
                // missing one is bound as DBNull.
                command.Parameters["$pname"].Value = (object?)item.ParameterName ?? DBNull.Value;
                command.Parameters["$pvalue"].Value = (object?)item.ParameterValue ?? DBNull.Value;
                command.Parameters["$at"].Value = at.ToUnixTimeMilliseconds();
                command.ExecuteNonQuery();
            }

            return events.Count;
        }, cancellationToken);

    /// <summary>
    /// Covers the whole table. Integer division turns milliseconds into seconds, from which
    /// strftime takes the UTC day: 86400000 becomes 86400, which is 1970-01-02.
    /// </summary>
    public Task<IReadOnlyList<AnalyticsDayCount>> SummaryAsync(CancellationToken cancellationToken) => Task.FromResult(_database.Read<IReadOnlyList<AnalyticsDayCount>>(connection =>
    {
        var rows = new List<AnalyticsDayCount>();
        using var command = connection.Command(
            null,
            """
            SELECT strftime('%Y-%m-%d', occurred_at / 1000, 'unixepoch') AS day, name, COUNT(*)
            FROM analytics_events GROUP BY day, name ORDER BY day, name
            """);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new AnalyticsDayCount(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }

        return rows;
    }));

    /// <summary>
    /// Dividing by the 86400000 milliseconds of a day gives the UTC day number since 1970:
    /// 172800000 gives 2, or 1970-01-03. The end is exclusive, and days without events give no row.
    /// </summary>
    public Task<IReadOnlyList<AnalyticsDayCount>> CountsAsync(DayRange range, CancellationToken cancellationToken) => Task.FromResult(_database.Read<IReadOnlyList<AnalyticsDayCount>>(connection =>
    {
        var rows = new List<AnalyticsDayCount>();
        using var command = connection.Command(
            null,
            """
            SELECT occurred_at / 86400000 AS day, name, COUNT(*)
            FROM analytics_events WHERE occurred_at >= $start AND occurred_at < $end
            GROUP BY day, name ORDER BY day, name
            """,
            ("$start", range.StartMs), ("$end", range.EndMs));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new AnalyticsDayCount(DayRange.Format(DayRange.FromDayIndex(reader.GetInt64(0))), reader.GetString(1), reader.GetInt64(2)));
        }

        return rows;
    }));

    /// <summary>
    /// Equal counts are ordered by value, so the limit cuts at the same place each time the data is
    /// unchanged. Leaving out NULL values also lets GetString read the first column.
    /// </summary>
    public Task<IReadOnlyList<ValueCount>> ParameterCountsAsync(string name, string parameterName, DayRange range, int limit, CancellationToken cancellationToken) => Task.FromResult(_database.Read<IReadOnlyList<ValueCount>>(connection =>
    {
        var rows = new List<ValueCount>();
        using var command = connection.Command(
            null,
            """
            SELECT param_value, COUNT(*) AS n FROM analytics_events
            WHERE name = $name AND occurred_at >= $start AND occurred_at < $end AND param_name = $pname AND param_value IS NOT NULL
            GROUP BY param_value ORDER BY n DESC, param_value LIMIT $limit
            """,
            ("$name", name), ("$pname", parameterName), ("$start", range.StartMs), ("$end", range.EndMs), ("$limit", limit));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new ValueCount(reader.GetString(0), reader.GetInt64(1)));
        }

        return rows;
    }));

    /// <summary>
    /// A user with three events on one day counts once for that day and again on the next, so
    /// adding up days does not give the users of the range.
    /// </summary>
    public Task<IReadOnlyList<DayCount>> UsersPerDayAsync(string name, DayRange range, CancellationToken cancellationToken) => Task.FromResult(_database.Read<IReadOnlyList<DayCount>>(connection =>
    {
        var rows = new List<DayCount>();
        using var command = connection.Command(
            null,
            """
            SELECT occurred_at / 86400000 AS day, COUNT(DISTINCT user_id) FROM analytics_events
            WHERE name = $name AND occurred_at >= $start AND occurred_at < $end
            GROUP BY day ORDER BY day
            """,
            ("$name", name), ("$start", range.StartMs), ("$end", range.EndMs));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new DayCount(DayRange.Format(DayRange.FromDayIndex(reader.GetInt64(0))), reader.GetInt64(1)));
        }

        return rows;
    }));
}
