using System.Collections.Concurrent;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The UTC day each user's sign-in was last stored by this process, so a returning player costs one
/// write a day. Bounded: forgotten all at once when full, which costs one repeated write per user.
/// </summary>
public sealed class SignInDays
{
    internal const int MaxUsers = 100_000;

    private readonly ConcurrentDictionary<string, long> _days = new(StringComparer.Ordinal);

    // Kept beside the table because ConcurrentDictionary.Count takes every one of its locks: asked
    // on every sign-up, it made all of them queue behind one another. Approximate under races, which
    // only moves the moment of the next forgetting by a few entries.
    private int _count;

    /// <summary>Whole days since the Unix epoch, as the stores keep them.</summary>
    public static long DayOf(DateTimeOffset at) => at.ToUnixTimeMilliseconds() / 86_400_000L;

    /// <summary>Notes <paramref name="userId"/>'s sign-in on <paramref name="day"/>; false when it was already noted, so nothing needs storing.</summary>
    public bool Note(string userId, long day)
    {
        if (_days.TryGetValue(userId, out var known) && known == day)
        {
            return false;
        }

        if (Volatile.Read(ref _count) >= MaxUsers)
        {
            _days.Clear();
            Interlocked.Exchange(ref _count, 0);
        }

        if (_days.TryAdd(userId, day))
        {
            Interlocked.Increment(ref _count);
            return true;
        }

        // Another sign-in of the same user got in first: only one of them needs storing.
        while (_days.TryGetValue(userId, out known))
        {
            if (known == day)
            {
                return false;
            }

            if (_days.TryUpdate(userId, day, known))
            {
                return true;
            }
        }

        _days[userId] = day;
        return true;
    }
}
