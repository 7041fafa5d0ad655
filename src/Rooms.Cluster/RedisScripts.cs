namespace Cratefall.Rooms.Cluster;

/// <summary>
/// The directory's atomic steps, each one Lua script run by Redis as one command. Keys under the prefix:
/// <c>m:ID</c> a member's address, expiring unless its heartbeat renews it (the member is alive while it exists);
/// <c>members</c> every member by load; <c>open:VERSION</c> members by their count of open visible rooms;
/// <c>n:VERSION\nNAME</c> a room name's owner; <c>owned:ID</c> the name keys a member owns; <c>versions</c>.
/// A name whose owner is no longer alive counts as free everywhere, so no name ever points at a dead member.
/// </summary>
internal static class RedisScripts
{
    private const string Alive = """
        local p = ARGV[1]
        local function alive(id) return redis.call('EXISTS', p .. 'm:' .. id) == 1 end
        local function address(id) return redis.call('GET', p .. 'm:' .. id) end
        """;

    /// <summary>
    /// KEYS[1] the name key. ARGV: prefix, mode (join|joinOrCreate|create), asker id, slack.
    /// Returns {result, owner, owner's address}: exists, created, taken, notfound, or unavailable (no live member).
    /// A new room goes to the least loaded live member, or to the asker while its load is within the slack of that.
    /// </summary>
    public const string Claim = Alive + """

        local mode, asker, slack = ARGV[2], ARGV[3], tonumber(ARGV[4])
        local owner = redis.call('GET', KEYS[1])
        if owner and alive(owner) then
          if mode == 'create' then return {'taken', owner, address(owner)} end
          return {'exists', owner, address(owner)}
        end
        if mode == 'join' then return {'notfound'} end
        local list = redis.call('ZRANGE', p .. 'members', 0, -1, 'WITHSCORES')
        local best, bestLoad, askerLoad
        for i = 1, #list, 2 do
          local id, load = list[i], tonumber(list[i + 1])
          if alive(id) then
            if best == nil then best, bestLoad = id, load end
            if id == asker then askerLoad = load end
          end
        end
        if best == nil then return {'unavailable'} end
        local chosen = best
        if askerLoad ~= nil and askerLoad <= bestLoad + slack then chosen = asker end
        redis.call('SET', KEYS[1], chosen)
        redis.call('SADD', p .. 'owned:' .. chosen, KEYS[1])
        return {'created', chosen, address(chosen)}
        """;

    /// <summary>KEYS[1] the version's open set. ARGV: prefix. Returns id, load, address of each live member with an open room.</summary>
    public const string FindOpen = Alive + """

        local out = {}
        for _, id in ipairs(redis.call('ZRANGEBYSCORE', KEYS[1], 1, '+inf')) do
          local a = address(id)
          if a then
            table.insert(out, id)
            table.insert(out, redis.call('ZSCORE', p .. 'members', id) or '0')
            table.insert(out, a)
          end
        end
        return out
        """;

    /// <summary>KEYS[1] the name key. ARGV: prefix, owner id. Frees the name only if that member still owns it.</summary>
    public const string Release = """
        local p, id = ARGV[1], ARGV[2]
        if redis.call('GET', KEYS[1]) == id then redis.call('DEL', KEYS[1]) end
        redis.call('SREM', p .. 'owned:' .. id, KEYS[1])
        return 1
        """;

    /// <summary>
    /// ARGV: prefix, id, address, load, ttl ms, then pairs of version and open-room count. Renews the member's
    /// address, its load and its open rooms.
    /// </summary>
    public const string Heartbeat = """
        local p, id = ARGV[1], ARGV[2]
        redis.call('SET', p .. 'm:' .. id, ARGV[3], 'PX', ARGV[5])
        redis.call('ZADD', p .. 'members', tonumber(ARGV[4]), id)
        for i = 6, #ARGV, 2 do
          local version, count = ARGV[i], tonumber(ARGV[i + 1])
          redis.call('SADD', p .. 'versions', version)
          if count > 0 then redis.call('ZADD', p .. 'open:' .. version, count, id)
          else redis.call('ZREM', p .. 'open:' .. version, id) end
        end
        return 1
        """;

    /// <summary>ARGV: prefix, then ids. Removes every trace of these members (a clean leave, or a sweep of the dead).</summary>
    public const string Forget = """
        local p = ARGV[1]
        for i = 2, #ARGV do
          local id = ARGV[i]
          redis.call('DEL', p .. 'm:' .. id)
          for _, key in ipairs(redis.call('SMEMBERS', p .. 'owned:' .. id)) do
            if redis.call('GET', key) == id then redis.call('DEL', key) end
          end
          redis.call('DEL', p .. 'owned:' .. id)
          for _, version in ipairs(redis.call('SMEMBERS', p .. 'versions')) do
            redis.call('ZREM', p .. 'open:' .. version, id)
          end
          redis.call('ZREM', p .. 'members', id)
        end
        return 1
        """;

    /// <summary>ARGV: prefix. Forgets every member whose heartbeat has expired; returns how many.</summary>
    public const string Sweep = """
        local p = ARGV[1]
        local dead = 0
        for _, id in ipairs(redis.call('ZRANGE', p .. 'members', 0, -1)) do
          if redis.call('EXISTS', p .. 'm:' .. id) == 0 then
            dead = dead + 1
            for _, key in ipairs(redis.call('SMEMBERS', p .. 'owned:' .. id)) do
              if redis.call('GET', key) == id then redis.call('DEL', key) end
            end
            redis.call('DEL', p .. 'owned:' .. id)
            for _, version in ipairs(redis.call('SMEMBERS', p .. 'versions')) do
              redis.call('ZREM', p .. 'open:' .. version, id)
            end
            redis.call('ZREM', p .. 'members', id)
          end
        end
        return dead
        """;
}
