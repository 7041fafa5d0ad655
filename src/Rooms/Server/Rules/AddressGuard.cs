namespace Cratefall.Rooms.Server;

/// <summary>
/// What one remote address may still do: connections, rooms created, and the slow-down of room requests by
/// name after names that did not exist (so a friend code cannot be found by trying them all). One guard serves
/// every shard of a server: callers hold <see cref="Gate"/> while they read or change it or its addresses.
/// </summary>
internal sealed class AddressGuard
{
    private readonly Dictionary<string, AddressState> _states = new(StringComparer.Ordinal);
    private readonly RoomServerOptions _options;
    private readonly List<string> _idle = [];
    private long _nextPruneMs;

    public AddressGuard(RoomServerOptions options) => _options = options;

    /// <summary>Held around every use of the guard and of its <see cref="AddressState"/>s.</summary>
    public object Gate { get; } = new();

    public AddressState For(string address)
    {
        if (!_states.TryGetValue(address, out var state))
        {
            state = new AddressState(address);
            _states.Add(address, state);
        }
        return state;
    }

    /// <summary>Misses a name request costs, after decay; a request by name waits while this is above the free ones.</summary>
    public double Misses(AddressState a, long nowMs)
    {
        double decayed = a.Misses - ((nowMs - a.MissesAtMs) / (double)_options.JoinMissForgivenAfterMs);
        a.Misses = Math.Max(0, decayed);
        a.MissesAtMs = nowMs;
        return a.Misses;
    }

    /// <summary>Counts a name that did not exist; returns the wait before the next request by name from the address.</summary>
    public long AddMiss(AddressState a, long nowMs)
    {
        double misses = Misses(a, nowMs) + 1;
        a.Misses = misses;
        long wait = DelayFor(misses);
        a.NextNameRequestMs = nowMs + wait;
        return wait;
    }

    /// <summary>No wait for the first free misses, then 1 s doubling up to the configured longest wait.</summary>
    public long DelayFor(double misses)
    {
        double over = Math.Floor(misses) - _options.FreeJoinMisses;
        if (over < 1)
        {
            return 0;
        }
        double ms = 1000 * Math.Pow(2, Math.Min(over - 1, 30));
        return (long)Math.Min(ms, _options.JoinMissMaxDelayMs);
    }

    /// <summary>Forgets addresses with nothing left to remember; called every tick, works once a minute.</summary>
    public void Prune(long nowMs)
    {
        if (nowMs < _nextPruneMs)
        {
            return;
        }
        _nextPruneMs = nowMs + 60_000;
        foreach (var (address, a) in _states)
        {
            if (a.Connections == 0 && a.LiveRooms == 0 && a.ParkedCount == 0 && Misses(a, nowMs) == 0 && nowMs >= a.NextNameRequestMs)
            {
                _idle.Add(address);
            }
        }
        foreach (var address in _idle)
        {
            _states.Remove(address);
        }
        _idle.Clear();
    }

}

internal sealed class AddressState(string address)
{
    public string Address { get; } = address;

    public int Connections { get; set; }

    /// <summary>Live rooms created from this address.</summary>
    public int LiveRooms { get; set; }

    public TokenBucket RoomCreations;

    public double Misses { get; set; }

    public long MissesAtMs { get; set; }

    public long NextNameRequestMs { get; set; }

    /// <summary>Requests by name of this address held back, on every shard.</summary>
    public int ParkedCount { get; set; }

    /// <summary>Requests by name of this address the directory has not answered yet.</summary>
    public int LookupsInFlight { get; set; }

}

/// <summary>A room request by name held back by the slow-down; answered when its turn comes.</summary>
internal sealed record ParkedRequest(ServerSession Session, Protocol.MessageType Type, string Name, int MaxPlayers, Protocol.RoomFlags Flags);
