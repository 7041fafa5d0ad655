namespace Cratefall.Backend.Server.Storage.Sqlite;

/// <summary>Analytics events with their time and user.</summary>
internal sealed class SqliteAnalyticsStore : IAnalyticsStore
{
    // Client clocks drift and offline batches arrive late; times outside this window use the arrival time.
    private static readonly TimeSpan MaxAge = TimeSpan.FromDays(30);
    private static readonly TimeSpan MaxAhead = TimeSpan.FromMinutes(5);

    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;
    private readonly SqliteWriteRecords _records;

    public SqliteAnalyticsStore(BackendDatabase database, TimeProvider time, SqliteWriteRecords records)
    {
        _database = database;
        _time = time;
        _records = records;
    }

    public Task<int> AddBatchAsync(string userId, IReadOnlyList<AnalyticsEvent> events, string? writeId, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) =>
        {
            var target = WriteRecordRules.Target(WriteKind.Analytics);
            if (writeId is not null)
            {
                if (_records.Earlier(connection, transaction, userId, writeId, WriteKind.Analytics, target) is not null)
                {
                    return 0;
                }

                _records.Record(connection, transaction, userId, writeId, WriteKind.Analytics, target, "");
            }

            var now = _time.GetUtcNow();
            using var command = connection.Command(
                transaction,
                """
                INSERT INTO analytics_events (user_id, name, param_name, param_value, occurred_at, received_at)
                VALUES ($user, $name, $pname, $pvalue, $at, $now)
                """,
                ("$user", userId), ("$name", ""), ("$pname", null), ("$pvalue", null), ("$at", 0L), ("$now", now.ToUnixTimeMilliseconds()));
            foreach (var item in events)
            {
                var at = item.OccurredAt < now - MaxAge || item.OccurredAt > now + MaxAhead ? now : item.OccurredAt;
                command.Parameters["$name"].Value = item.Name;
                command.Parameters["$pname"].Value = (object?)item.ParameterName ?? DBNull.Value;
                command.Parameters["$pvalue"].Value = (object?)item.ParameterValue ?? DBNull.Value;
                command.Parameters["$at"].Value = at.ToUnixTimeMilliseconds();
                command.ExecuteNonQuery();
            }

            return events.Count;
        }, cancellationToken);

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

    public Task<IReadOnlyList<StoredAnalyticsEvent>> ListAsync(string name, int limit, CancellationToken cancellationToken) => Task.FromResult(_database.Read<IReadOnlyList<StoredAnalyticsEvent>>(connection =>
    {
        var rows = new List<StoredAnalyticsEvent>();
        using var command = connection.Command(
            null,
            "SELECT user_id, name, param_name, param_value, occurred_at FROM analytics_events WHERE name = $name ORDER BY id LIMIT $limit",
            ("$name", name), ("$limit", limit));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new StoredAnalyticsEvent(
                reader.GetString(0),
                reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
        }

        return rows;
    }));
}
