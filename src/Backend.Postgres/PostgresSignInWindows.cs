using System.Collections.Concurrent;
using Cratefall.Backend.Server.Storage;
using static Cratefall.Backend.Postgres.PostgresCommands;

namespace Cratefall.Backend.Postgres;

/// <summary>
/// Sign-in windows in sign_in_windows, one row per address, so every node counts the same sign-ups.
/// One upsert both applies <see cref="SignInWindowRule"/> and locks the row, so sign-ups from one
/// address on two nodes are counted one after the other. Ended windows are deleted at most once a
/// minute by each node. A node that saw an address's window full refuses it again by itself until
/// that window ends (the count only grows within a window), so a flood of sign-ups from one
/// address does not queue on that address's row.
/// </summary>
internal sealed class PostgresSignInWindows : ISignInWindows
{
    private static readonly TimeSpan PruneSpacing = TimeSpan.FromMinutes(1);
    private const int MaxRemembered = 100_000;

    private readonly PostgresDatabase _database;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, long> _fullUntil = new(StringComparer.Ordinal);
    private long _nextPrune = long.MinValue;

    public PostgresSignInWindows(PostgresDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public async ValueTask<SignInAdmission> TryAdmitAsync(string address, int limit, TimeSpan window, CancellationToken cancellationToken)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var length = (long)window.TotalMilliseconds;
        if (_fullUntil.TryGetValue(address, out var until))
        {
            if (now < until)
            {
                return new SignInAdmission(false, TimeSpan.FromMilliseconds(until - now));
            }

            _fullUntil.TryRemove(address, out _);
        }

        var (startedAt, count) = await _database.WriteAsync(async connection =>
        {
            await using var batch = Batch(
                connection,
                Statement(
                    """
                    INSERT INTO sign_in_windows AS w (address, started_at, count) VALUES ($1, $2, 1)
                    ON CONFLICT (address) DO UPDATE SET
                        started_at = CASE WHEN $2 - w.started_at < $3 THEN w.started_at ELSE $2 END,
                        count = CASE WHEN $2 - w.started_at < $3 THEN LEAST(w.count, $4) + 1 ELSE 1 END
                    RETURNING started_at, count
                    """,
                    Value(address), Value(now), Value(length), Value(limit)));
            var next = Interlocked.Read(ref _nextPrune);
            if (now >= next && Interlocked.CompareExchange(ref _nextPrune, now + (long)PruneSpacing.TotalMilliseconds, next) == next)
            {
                batch.BatchCommands.Add(Statement("DELETE FROM sign_in_windows WHERE started_at <= $1", Value(now - length)));
            }

            await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
            await reader.ReadAsync().ConfigureAwait(false);
            return (reader.GetInt64(0), reader.GetInt32(1));
        }).ConfigureAwait(false);
        var admission = SignInWindowRule.Admission(startedAt, count, now, limit, window);
        if (!admission.Admitted)
        {
            if (_fullUntil.Count >= MaxRemembered)
            {
                _fullUntil.Clear();
            }

            _fullUntil[address] = now + (long)admission.RetryAfter.TotalMilliseconds;
        }

        return admission;
    }
}
