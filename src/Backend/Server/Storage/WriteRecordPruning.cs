using System.Collections.Concurrent;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// When a store prunes its write records, the same for every store: records older than the
/// retention at most a minute (or a tenth of the retention) after they expire, and a user's records
/// beyond the newest <see cref="WriteRecordPolicy.MaxPerUser"/> every <see cref="WriteRecordPolicy.Slack"/>
/// of that user's new records, so the table's size depends on time and on the number of users,
/// never on how fast one user writes. Safe to use from several threads.
/// </summary>
public sealed class WriteRecordPruning
{
    private const int MaxTrackedUsers = 100_000;
    private static readonly TimeSpan MaxAgeSpacing = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, int> _sinceUserTrim = new(StringComparer.Ordinal);

    // Kept beside the table: ConcurrentDictionary.Count takes every one of its locks, and this is asked on every
    // write, from every request thread on PostgreSQL. Approximate under races; it only bounds the table.
    private int _tracked;
    private readonly long _ageSpacing;
    private long _nextAgePrune = long.MinValue;

    public WriteRecordPruning(WriteRecordPolicy policy)
    {
        ArgumentNullException.ThrowIfNull(policy);
        Policy = policy;
        _ageSpacing = (long)(policy.Retention / 10 < MaxAgeSpacing ? policy.Retention / 10 : MaxAgeSpacing).TotalMilliseconds;
    }

    public WriteRecordPolicy Policy { get; }

    /// <summary>Records applied before this (Unix milliseconds) have expired.</summary>
    public long ExpiredBefore(long now) => now - (long)Policy.Retention.TotalMilliseconds;

    /// <summary>True when expired records should go with the record made at <paramref name="now"/> (Unix milliseconds); true once per spacing.</summary>
    public bool AgePruneDue(long now)
    {
        var next = Interlocked.Read(ref _nextAgePrune);
        return now >= next && Interlocked.CompareExchange(ref _nextAgePrune, now + _ageSpacing, next) == next;
    }

    /// <summary>True when <paramref name="userId"/>'s records should be trimmed to the newest <see cref="WriteRecordPolicy.MaxPerUser"/> with the record just made.</summary>
    public bool UserTrimDue(string userId)
    {
        int since;
        if (_sinceUserTrim.TryAdd(userId, 1))
        {
            since = 1;
            if (Interlocked.Increment(ref _tracked) >= MaxTrackedUsers)
            {
                _sinceUserTrim.Clear();
                Interlocked.Exchange(ref _tracked, 0);
            }
        }
        else
        {
            since = _sinceUserTrim.AddOrUpdate(userId, 1, (_, n) => n + 1);
        }

        if (since < WriteRecordPolicy.Slack)
        {
            return false;
        }

        if (_sinceUserTrim.TryRemove(userId, out _))
        {
            Interlocked.Decrement(ref _tracked);
        }

        return true;
    }
}
