using System.Collections.Concurrent;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The token hashes of users this process has seen: they never change, so a known user's request needs no
/// read of the store. Bounded: forgotten all at once when full, which costs one read per user afterwards.
/// </summary>
public sealed class TokenHashCache
{
    internal const int MaxUsers = 100_000;

    private readonly ConcurrentDictionary<string, byte[]> _hashes = new(StringComparer.Ordinal);

    // Kept beside the table: ConcurrentDictionary.Count takes every one of its locks, and a miss on every
    // request would make the requests queue behind one another. Approximate under races.
    private int _count;

    public bool TryGet(string userId, out byte[] hash) => _hashes.TryGetValue(userId, out hash!);

    public bool Contains(string userId) => _hashes.ContainsKey(userId);

    public void Add(string userId, byte[] hash)
    {
        if (Volatile.Read(ref _count) >= MaxUsers)
        {
            _hashes.Clear();
            Interlocked.Exchange(ref _count, 0);
        }

        if (_hashes.TryAdd(userId, hash))
        {
            Interlocked.Increment(ref _count);
        }
    }
}
