/*
 * Lets room servers find each other's open rooms, claim room names and ask for seats through
 * Redis. ConnectAsync builds the directory and starts its background loop; Join adds a Member,
 * which subscribes to its channel and then announces itself. The loop repeats that announcement on
 * a timer or soon after a change, and sweeps out expired members. A request method on Member
 * returns at once while its async partner runs a script or a publish, and the outcome is queued as
 * an event to be collected with TryTake. Redis errors pass through Failed and are not thrown at
 * the requester.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server.Directory;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;

namespace Cratefall.Rooms.Cluster;

/// <summary>
/// The directory of a cluster of room servers, kept in one Redis. Each member announces its address, load and open
/// rooms with a heartbeat that expires; name claims are atomic scripts; seat requests between members travel on
/// each member's own channel. Nothing here blocks the caller: every call starts a Redis command and its answer
/// lands in the member's queue.
/// </summary>
public sealed partial class RedisRoomDirectory : IRoomDirectory
{
    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly ISubscriber _sub;
    private readonly RedisDirectorySettings _settings;
    private readonly ILogger _log;
    /// <summary>
    /// Keyed by member id. Join adds and a member's own Dispose removes, possibly while the loop is
    /// enumerating, which a ConcurrentDictionary permits.
    /// </summary>
    private readonly ConcurrentDictionary<string, Member> _members = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// The tick count in milliseconds of the last failure that was logged, not a number of
    /// failures.
    /// </summary>
    private long _failuresLogged;

    private RedisRoomDirectory(ConnectionMultiplexer redis, RedisDirectorySettings settings, ILogger log)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _sub = redis.GetSubscriber();
        _settings = settings;
        _log = log;
        // Started last, because RunAsync may begin on another thread at once and reads the fields
        // set above.
        _loop = Task.Run(() => RunAsync(_stop.Token));
    }

    /// <summary>Redis operations this directory has sent for requests (each script or publish counts one).</summary>
    public long Operations => Interlocked.Read(ref _operations);

    /// <summary>Redis operations of the heartbeats, announcements and sweeps, apart from the requests.</summary>
    public long UpkeepOperations => Interlocked.Read(ref _upkeep);

    private long _operations;
    private long _upkeep;

    /// <summary>Connects to Redis (the one place that waits, at start-up); throws <see cref="RedisConnectionException"/> when unreachable.</summary>
    public static async Task<RedisRoomDirectory> ConnectAsync(RedisDirectorySettings settings, ILogger? log = null)
    {
        var options = ConfigurationOptions.Parse(settings.Configuration);
        // Makes an unreachable Redis throw from the first connect instead of yielding a
        // multiplexer that keeps retrying in the background.
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = settings.ConnectTimeoutMs;
        options.AsyncTimeout = settings.CommandTimeoutMs;
        options.SyncTimeout = settings.CommandTimeoutMs;
        options.ClientName = "cratefall-rooms";
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        options.AbortOnConnectFail = false;
        var directory = new RedisRoomDirectory(redis, settings, log ?? NullLogger.Instance);
        redis.ConnectionFailed += (_, e) => directory.LogConnectionFailed(e.FailureType);
        redis.ConnectionRestored += (_, _) => directory.LogConnectionRestored();
        return directory;
    }

    /// <summary>
    /// Returns before the member is known to Redis: subscribing and the first announcement go on in
    /// the background, so other servers may not find it yet.
    /// </summary>
    public IDirectoryMember Join(string host, int port)
    {
        ObjectDisposedException.ThrowIf(_stop.IsCancellationRequested, this);
        var m = new Member(this, RandomNumberGenerator.GetHexString(16, lowercase: true), host, port);
        _members[m.Id] = m;
        _ = m.StartAsync();
        return m;
    }

    /// <summary>
    /// The order matters. The loop is stopped and awaited first, so a heartbeat it has under way
    /// cannot write a member's entries back after Forget removed them. The members then leave while
    /// the connection is still open, and the connection goes last.
    /// </summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _stop.Cancel();
        try
        {
            _loop.GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        foreach (var m in _members.Values)
        {
            m.Dispose();
        }
        _redis.Dispose();
        _stop.Dispose();
    }

    /// <summary>
    /// Gone at once, as a killed process: no leave, no heartbeat from here on. The members' entries stay until the
    /// others see their heartbeats expire (tests of a dead node).
    /// </summary>
    public void Abandon()
    {
        // The cancelled token also makes a later Dispose return at once, so that no leave is sent
        // after all.
        _stop.Cancel();
        _members.Clear();
        _redis.Dispose();
    }

    private string Key(string suffix) => _settings.KeyPrefix + suffix;

    /// <summary>
    /// The newline keeps version and name apart: version "1" with name "2x" and version "12" with
    /// name "x" would otherwise share one key.
    /// </summary>
    private RedisKey NameKey(string gameVersion, string name) => Key("n:" + gameVersion + "\n" + name);

    private RedisChannel Inbox(string id) => RedisChannel.Literal(Key("inbox:" + id));

    /// <summary>
    /// Counts the operation before it is sent, so commands that fail are included in the totals.
    /// </summary>
    private Task<RedisResult> Eval(string script, RedisKey[] keys, RedisValue[] args, bool upkeep = false)
    {
        Interlocked.Increment(ref upkeep ? ref _upkeep : ref _operations);
        return _db.ScriptEvaluateAsync(script, keys, args);
    }

    /// <summary>
    /// Ticks every FlushIntervalMs and decides per tick what is due. With the defaults, a changed
    /// member is announced at the next 20 ms tick, an unchanged one every 1000 ms or so, which
    /// leaves room for a late or failed heartbeat before the 3000 ms expiry.
    /// </summary>
    private async Task RunAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(_settings.FlushIntervalMs));
        // Zero makes the first tick a heartbeat, while the first sweep waits a full expiry time.
        long nextHeartbeat = 0;
        long nextSweep = Environment.TickCount64 + _settings.MemberTtlMs;
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                long now = Environment.TickCount64;
                bool beat = now >= nextHeartbeat;
                if (beat)
                {
                    nextHeartbeat = now + _settings.HeartbeatIntervalMs;
                }
                var work = new List<Task>();
                foreach (var m in _members.Values)
                {
                    // A member still starting is skipped, because announcing it before its
                    // subscription is in place would let others send it seat requests that nobody
                    // hears.
                    if (m.Registered && (beat || m.OpenDirty))
                    {
                        work.Add(m.HeartbeatAsync());
                    }
                }
                if (now >= nextSweep)
                {
                    nextSweep = now + _settings.MemberTtlMs;
                    work.Add(SweepAsync());
                }
                if (work.Count > 0)
                {
                    // Waiting here keeps the loop from sending a second heartbeat for a member
                    // before the first has finished. The tasks catch Redis, timeout and disposal
                    // errors themselves, so one of those does not end the loop.
                    await Task.WhenAll(work).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Every running directory sweeps the whole cluster. The script is atomic, so a dead member is
    /// counted by whichever sweep removes it and the others find it gone.
    /// </summary>
    private async Task SweepAsync()
    {
        try
        {
            var dead = (long)await Eval(RedisScripts.Sweep, [], [_settings.KeyPrefix], upkeep: true).ConfigureAwait(false);
            if (dead > 0)
            {
                LogSwept(dead);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            Failed(e);
        }
    }

    private void Failed(Exception e)
    {
        // One line per 10 s at most: a lost Redis fails every request until it is back.
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _failuresLogged);
        // When several threads fail together, the exchange lets just one of them log. A line
        // logged at tick 50,000 silences failures until tick 60,000.
        if (now - last >= 10_000 && Interlocked.CompareExchange(ref _failuresLogged, now, last) == last)
        {
            LogCommandFailed(e.GetType().Name, e.Message);
        }
    }

    /// <summary>
    /// Reverses the address format built in the Member constructor: "hostA\n7777" is cut at index 5
    /// into host "hostA" and port 7777. A missing reply, a missing newline or a port that is not
    /// plain digits gives null, which callers treat as no usable member.
    /// </summary>
    private static DirectoryMemberRef? ParseMember(string id, RedisResult address)
    {
        var text = (string?)address;
        int cut = text?.LastIndexOf('\n') ?? -1;
        if (text == null || cut < 0 || !int.TryParse(text.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port))
        {
            return null;
        }
        return new DirectoryMemberRef(id, text[..cut], port);
    }

    private sealed class Member : IDirectoryMember
    {
        private readonly RedisRoomDirectory _d;
        private readonly ConcurrentQueue<DirectoryEvent> _inbox = new();
        /// <summary>
        /// Open-room count by game version. A version that drops to zero stays here, so that the
        /// next heartbeat sends the zero and the script takes the member out of that version's open
        /// set.
        /// </summary>
        private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);
        private readonly string _address;
        private volatile int _load;
        /// <summary>
        /// An int used as a flag, because it is set and cleared with Interlocked from both callers
        /// and the loop.
        /// </summary>
        private int _openDirty;
        private bool _left;

        public Member(RedisRoomDirectory directory, string id, string host, int port)
        {
            _d = directory;
            Id = id;
            _address = host + "\n" + port.ToString(CultureInfo.InvariantCulture);
        }

        public string Id { get; }

        /// <summary>Subscribed and announced: from here on the heartbeat renews it.</summary>
        public volatile bool Registered;

        /// <summary>Load or open rooms changed since the last announcement.</summary>
        public bool OpenDirty => Volatile.Read(ref _openDirty) != 0;

        public async Task StartAsync()
        {
            try
            {
                // Subscribed before anyone can find it, so no seat request is lost.
                await _d._sub.SubscribeAsync(_d.Inbox(Id), (_, message) => Receive(message)).ConfigureAwait(false);
                await HeartbeatAsync().ConfigureAwait(false);
                Registered = true;
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                _d.Failed(e);
                Registered = true;
            }
        }

        public async Task HeartbeatAsync()
        {
            // Cleared before the load and counts are read. A change arriving during the send then
            // sets the flag again and gets its own announcement; clearing it afterwards would lose
            // that change.
            Interlocked.Exchange(ref _openDirty, 0);
            // The script reads these by position, so the order is fixed. The pairs begin at
            // ARGV[6]: version "1.2" with 3 open rooms becomes ARGV[6] = "1.2" and ARGV[7] = 3.
            var args = new List<RedisValue> { _d._settings.KeyPrefix, Id, _address, _load, _d._settings.MemberTtlMs };
            foreach (var (version, count) in _open)
            {
                args.Add(version);
                args.Add(count);
            }
            try
            {
                await _d.Eval(RedisScripts.Heartbeat, [], [.. args], upkeep: true).ConfigureAwait(false);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                // Marks the member as changed again, so the loop retries at its next tick instead
                // of waiting for the next regular heartbeat.
                Interlocked.Exchange(ref _openDirty, 1);
                _d.Failed(e);
            }
        }

        /// <summary>
        /// Called by the Redis subscription, and does no more than queue an event for TryTake. Text
        /// that is not valid JSON is dropped, as is a message with neither a seat nor an answer; an
        /// empty message fails to parse and ends the same way.
        /// </summary>
        private void Receive(RedisValue message)
        {
            ClusterMessage? m;
            try
            {
                m = JsonSerializer.Deserialize((string?)message ?? "", ClusterJson.Default.ClusterMessage);
            }
            catch (JsonException)
            {
                return;
            }
            if (m?.Seat is { } seat)
            {
                _inbox.Enqueue(new SeatAsked(m.Request, m.From, seat));
            }
            else if (m?.Answer is { } answer)
            {
                _inbox.Enqueue(new SeatAnswered(m.Request, answer));
            }
        }

        public void FindOpenRooms(long request, string gameVersion) => _ = FindOpenAsync(request, gameVersion);

        /// <summary>
        /// On a Redis error the event is still queued, with the rooms found so far, usually none,
        /// so the requester is not left waiting.
        /// </summary>
        private async Task FindOpenAsync(long request, string gameVersion)
        {
            var found = new List<(DirectoryMemberRef, int)>();
            try
            {
                var result = (RedisResult[])(await _d.Eval(RedisScripts.FindOpen, [_d.Key("open:" + gameVersion)], [_d._settings.KeyPrefix]).ConfigureAwait(false))!;
                // The reply is a flat list of id, load and address, so six items are two members,
                // read at i = 0 and i = 3. An incomplete group at the end is ignored, and so is a
                // member whose address does not parse.
                for (int i = 0; i + 2 < result.Length; i += 3)
                {
                    if (ParseMember((string)result[i]!, result[i + 2]) is { } member)
                    {
                        // Redis returns a sorted-set score as text for a double, hence the parse
                        // before the cast to int.
                        found.Add((member, (int)double.Parse((string)result[i + 1]!, CultureInfo.InvariantCulture)));
                    }
                }
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                _d.Failed(e);
            }
            _inbox.Enqueue(new OpenRoomsFound(request, DirectoryChoice.Order(found, Id, _d._settings.PreferOwnSlack)));
        }

        public void ClaimName(long request, string gameVersion, string name, NameClaim claim) => _ = ClaimAsync(request, gameVersion, name, claim);

        /// <summary>
        /// The script looks up, chooses and stores the owner in one atomic step, so two servers
        /// claiming the same name cannot both create it. The owner in the answer may be another
        /// member than this one, even for a new room.
        /// </summary>
        private async Task ClaimAsync(long request, string gameVersion, string name, NameClaim claim)
        {
            NameClaimed answer;
            try
            {
                string mode = claim switch { NameClaim.Join => "join", NameClaim.Create => "create", _ => "joinOrCreate" };
                var r = (RedisResult[])(await _d.Eval(RedisScripts.Claim, [_d.NameKey(gameVersion, name)],
                    [_d._settings.KeyPrefix, mode, Id, _d._settings.PreferOwnSlack]).ConfigureAwait(false))!;
                // The "notfound" and "unavailable" replies have a single item and carry no owner.
                var owner = r.Length >= 3 ? ParseMember((string)r[1]!, r[2]) : null;
                var result = (string?)r[0] switch
                {
                    "exists" => NameClaimResult.Exists,
                    "created" => NameClaimResult.Created,
                    "taken" => NameClaimResult.Taken,
                    "notfound" => NameClaimResult.NotFound,
                    _ => NameClaimResult.Unavailable,
                };
                // These three results are of use only with an owner to go to. A reply of "created"
                // whose address cannot be parsed is therefore reported as Unavailable.
                answer = new NameClaimed(request, result is NameClaimResult.Exists or NameClaimResult.Created or NameClaimResult.Taken && owner == null
                    ? NameClaimResult.Unavailable : result, owner);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                _d.Failed(e);
                answer = new NameClaimed(request, NameClaimResult.Unavailable, null);
            }
            _inbox.Enqueue(answer);
        }

        public void ReleaseName(string gameVersion, string name) => _ = ReleaseAsync(gameVersion, name);

        private async Task ReleaseAsync(string gameVersion, string name)
        {
            try
            {
                // The script compares the stored owner with this Id, so a late release cannot free
                // a name that another member has since claimed.
                await _d.Eval(RedisScripts.Release, [_d.NameKey(gameVersion, name)], [_d._settings.KeyPrefix, Id]).ConfigureAwait(false);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                // The claim outlives the room only until this member's heartbeat stops, or a later release.
                _d.Failed(e);
            }
        }

        public void SetLoad(int seats)
        {
            if (_load != seats)
            {
                // The value is written before the flag. In the reverse order a heartbeat could
                // clear the flag, send the old load and leave the new one unannounced until the
                // next regular beat.
                _load = seats;
                Interlocked.Exchange(ref _openDirty, 1);
            }
        }

        public void SetOpenRooms(string gameVersion, int count)
        {
            // An unchanged count sets no flag, so repeated calls cost no Redis command. A version
            // seen for the first time counts as changed, even with zero rooms.
            if (!_open.TryGetValue(gameVersion, out int old) || old != count)
            {
                _open[gameVersion] = count;
                Interlocked.Exchange(ref _openDirty, 1);
            }
        }

        /// <summary>
        /// The answer normally arrives on this member's own channel under the same request number.
        /// If the publish fails or has no listener, the Gone answer is queued locally, so the
        /// requester handles both cases as one event.
        /// </summary>
        public void AskSeat(long request, string member, SeatRequest seat) =>
            _ = PublishAsync(member, new ClusterMessage(request, Id, seat, null),
                () => _inbox.Enqueue(new SeatAnswered(request, SeatAnswer.Gone)));

        public void AnswerSeat(string member, long request, SeatAnswer answer) =>
            _ = PublishAsync(member, new ClusterMessage(request, Id, null, answer), null);

        private async Task PublishAsync(string member, ClusterMessage message, Action? whenNobodyHeard)
        {
            // Stays zero when the publish throws, so an error is handled like a channel without
            // subscribers.
            long heard = 0;
            try
            {
                Interlocked.Increment(ref _d._operations);
                heard = await _d._sub.PublishAsync(_d.Inbox(member), JsonSerializer.Serialize(message, ClusterJson.Default.ClusterMessage)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                _d.Failed(e);
            }
            if (heard == 0)
            {
                whenNobodyHeard?.Invoke();
            }
        }

        /// <summary>
        /// Does not wait: it returns false when no event is queued, so the owner has to poll.
        /// </summary>
        public bool TryTake(out DirectoryEvent? e) => _inbox.TryDequeue(out e);

        public void Dispose()
        {
            if (_left)
            {
                return;
            }
            _left = true;
            // Removed first, so that later ticks of the loop no longer renew the member.
            _d._members.TryRemove(Id, out _);
            try
            {
                _d._sub.Unsubscribe(_d.Inbox(Id), flags: CommandFlags.FireAndForget);
                // Frees the member's names and open-room entries now rather than after its expiry.
                // Fire-and-forget means the caller does not wait for Redis.
                _d._db.ScriptEvaluate(RedisScripts.Forget, [], [_d._settings.KeyPrefix, Id], CommandFlags.FireAndForget);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                // The entries go when the heartbeat expires.
                _d.Failed(e);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Cluster directory: Redis connection lost ({Failure}); matchmaking across nodes waits for it")]
    private partial void LogConnectionFailed(ConnectionFailureType failure);

    [LoggerMessage(Level = LogLevel.Information, Message = "Cluster directory: Redis connection restored")]
    private partial void LogConnectionRestored();

    [LoggerMessage(Level = LogLevel.Warning, Message = "Cluster directory: a Redis command failed ({Kind}: {Message}); the request it served failed")]
    private partial void LogCommandFailed(string kind, string message);

    [LoggerMessage(Level = LogLevel.Information, Message = "Cluster directory: {Count} room server(s) stopped their heartbeat and were dropped")]
    private partial void LogSwept(long count);
}
