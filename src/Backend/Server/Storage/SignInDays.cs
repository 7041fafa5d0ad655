using System.Collections.Concurrent;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The UTC day each user's sign-in was last stored by this process, so a returning player costs one
/// write a day. Bounded: forgotten all at once when full, which costs one repeated write per user.
/// </summary>
public sealed class SignInDays
{
    private const int MaxUsers = 100_000;

    private readonly ConcurrentDictionary<string, long> _days = new(StringComparer.Ordinal);

    /// <summary>Whole days since the Unix epoch, as the stores keep them.</summary>
    public static long DayOf(DateTimeOffset at) => at.ToUnixTimeMilliseconds() / 86_400_000L;

    /// <summary>Notes <paramref name="userId"/>'s sign-in on <paramref name="day"/>; false when it was already noted, so nothing needs storing.</summary>
    public bool Note(string userId, long day)
    {
        if (_days.TryGetValue(userId, out var known) && known == day)
        {
            return false;
        }

        if (_days.Count >= MaxUsers)
        {
            _days.Clear();
        }

        _days[userId] = day;
        return true;
    }
}
