/*
 * Turns the server's running totals into per-interval figures and posts them as JSON over HTTP.
 * The constructor takes a first snapshot of the totals, Start runs a background loop around
 * ReportAsync, and each report compares fresh totals with the previous snapshot before replacing
 * it. Build writes the body from both. The snapshots and the failure flag are plain fields without
 * a lock, so calls to ReportAsync must not overlap, including a manual call while the loop runs.
 * DisposeAsync ends the loop before it releases what the loop uses.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Cratefall.Rooms.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Rooms.Server;

/// <summary>
/// Posts the server's state to the backend every few seconds, so the operators' console sees every
/// room server: its load, the relay time of the last interval, matchmaking counts and its rooms. The
/// backend checks the room-server key it is sent with. A backend that does not answer costs a log
/// line when the failures start and one when reports arrive again; the server itself carries on.
/// </summary>
public sealed partial class RoomServerReporter : IAsyncDisposable
{
    public const string ReportPath = "v1/room-servers/report";

    /// <summary>Rooms listed in one report; the counts always cover every room.</summary>
    public const int MaxRoomsListed = 300;

    /// <summary>
    /// Summed into matchmakingRequests. Failures are filtered separately, by
    /// ServerCounters.IsMatchmaking, so a new matchmaking operation must be covered in both places.
    /// </summary>
    private static readonly RoomOperation[] Operations = [RoomOperation.JoinRandom, RoomOperation.CreateRoom, RoomOperation.JoinOrCreate, RoomOperation.JoinRoom];

    private readonly RoomServer _server;
    private readonly HttpClient _http;
    private readonly Uri _target;
    private readonly string _name;
    private readonly string _address;
    private readonly string _version;
    private readonly TimeSpan _interval;
    private readonly ILogger _log;
    private readonly DateTimeOffset _startedAt = DateTimeOffset.UtcNow;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    /// <summary>
    /// Totals at the previous report; together with _lastAt and _lastRelay it marks where the next
    /// interval begins, so the three change together.
    /// </summary>
    private RoomServerStats _last;
    private long _lastAt;
    private long[] _lastRelay;
    /// <summary>
    /// True from the first failed report until one is accepted; it limits logging to the changes
    /// between the two states.
    /// </summary>
    private bool _failing;

    /// <param name="backend">The backend's base address.</param>
    /// <param name="key">The backend's room-server key.</param>
    /// <param name="name">How the console names this server (unique among the servers that report there).</param>
    /// <param name="address">Where players reach it, as HOST:PORT.</param>
    public RoomServerReporter(RoomServer server, Uri backend, string key, string name, string address, TimeSpan interval, ILogger? log = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (interval <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "The report interval must be longer than zero.");
        }

        _server = server;
        // Joined as text so that a base path survives with or without its final slash: /api and
        // /api/ both give /api/v1/room-servers/report. Resolving a relative Uri against /api would
        // drop that segment.
        _target = new Uri(backend.AbsoluteUri.TrimEnd('/') + "/" + ReportPath);
        _name = name;
        _address = address;
        _version = typeof(RoomServer).Assembly.GetName().Version?.ToString(3) ?? "";
        _interval = interval;
        _log = log ?? NullLogger.Instance;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        // Bounds how long one post can hold up the loop: the interval itself, but at least 2 s. An
        // interval of 5 s gives 5 s, one of 0.5 s gives 2 s.
        _http.Timeout = TimeSpan.FromSeconds(Math.Max(2, interval.TotalSeconds));
        _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("RoomServer", key.Trim());
        // Without this flag TickFlushed discards its state counts unless something else sets it,
        // and the reports would carry no relay percentiles.
        server.Engine.Counters.RelayWanted = true;
        // The baseline makes the first report cover the time since construction instead of
        // counting everything since the server started.
        _last = server.GetStats();
        _lastAt = Stopwatch.GetTimestamp();
        _lastRelay = server.Engine.Counters.Relay.Snapshot();
    }

    /// <summary>Starts reporting every interval, the first report at once.</summary>
    public void Start() => _loop ??= Task.Run(() => RunAsync(_stop.Token));

    /// <summary>Sends one report now; false when the backend did not take it.</summary>
    public async Task<bool> ReportAsync(CancellationToken cancellationToken = default)
    {
        var stats = _server.GetStats();
        var rooms = await _server.GetRoomsAsync(cancellationToken).ConfigureAwait(false);
        var at = Stopwatch.GetTimestamp();
        // The floor keeps two reports in quick succession from dividing by zero, which would give
        // a value JSON cannot hold as a number.
        var seconds = Math.Max(0.001, Stopwatch.GetElapsedTime(_lastAt, at).TotalSeconds);
        var relay = _server.Engine.Counters.Relay.Snapshot();
        // Must run before the baseline moves, because Build subtracts _last from the new totals.
        var body = Build(stats, rooms, seconds, _lastRelay, relay);
        // The baseline moves on before the post, whatever its outcome. After a failed post the
        // next rates cover only their own interval, and those of the lost report are not sent
        // again.
        _last = stats;
        _lastAt = at;
        _lastRelay = relay;
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using var response = await _http.PostAsync(_target, content, cancellationToken).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                if (_failing)
                {
                    _failing = false;
                    LogReportsAgain(_log, _target);
                }

                return true;
            }

            Failed($"it answered {(int)response.StatusCode}");
            return false;
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // Reached on connection errors and on the client's own timeout, which arrives as a
            // TaskCanceledException while the caller's token is not cancelled. Once that token is
            // cancelled, the filter lets the exception through, which is how a stop leaves the
            // loop.
            Failed(exception.Message);
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancel, wait, then dispose: the loop may still be using the token source and the HTTP
        // client until its task has ended.
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_loop is not null)
        {
            try
            {
                await _loop.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Stopped.
            }
        }

        _stop.Dispose();
        _http.Dispose();
    }

    private async Task RunAsync(CancellationToken cancellationToken)
    {
        // Ticks that pass during a slow report merge into one, so reports neither overlap nor pile
        // up. With a 5 s interval, a 12 s report is followed by one immediate report.
        using var timer = new PeriodicTimer(_interval);
        do
        {
            await ReportAsync(cancellationToken).ConfigureAwait(false);
        }
        while (await timer.WaitForNextTickAsync(cancellationToken).ConfigureAwait(false));
    }

    private void Failed(string why)
    {
        if (!_failing)
        {
            _failing = true;
            LogReportFailed(_log, _target, why);
        }
    }

    private byte[] Build(RoomServerStats stats, IReadOnlyList<RoomSummary> rooms, double seconds, long[] relayBefore, long[] relayNow)
    {
        using var buffer = new MemoryStream();
        // The inner scope disposes the writer, which flushes it; reading the buffer earlier could
        // return truncated JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("server", _name);
            json.WriteString("address", _address);
            json.WriteString("version", _version);
            json.WriteString("startedAt", _startedAt);
            json.WriteNumber("connections", stats.Connections);
            json.WriteNumber("rooms", stats.Rooms);
            json.WriteNumber("participants", stats.Participants);
            // FramesReceived is a total, so 12,000 growing to 12,900 over 5 s is written as 180.
            json.WriteNumber("messagesInPerSecond", Math.Round(Math.Max(0, stats.FramesReceived - _last.FramesReceived) / seconds, 1));
            json.WriteNumber("messagesOutPerSecond", Math.Round(Math.Max(0, stats.FramesRelayed - _last.FramesRelayed) / seconds, 1));
            // With no relay samples in the interval the three fields are left out, so a reader
            // must accept their absence.
            if (MicrosHistogram.Count(relayBefore, relayNow) > 0)
            {
                json.WriteNumber("relayP50Ms", MicrosHistogram.Percentile(relayBefore, relayNow, 0.50) / 1000.0);
                json.WriteNumber("relayP90Ms", MicrosHistogram.Percentile(relayBefore, relayNow, 0.90) / 1000.0);
                json.WriteNumber("relayP99Ms", MicrosHistogram.Percentile(relayBefore, relayNow, 0.99) / 1000.0);
            }

            var counters = _server.Engine.Counters;
            // Matchmaking requests and failures are running totals, not per-interval figures like
            // the rates above.
            json.WriteNumber("matchmakingRequests", Operations.Sum(counters.Requests));
            json.WriteStartObject("matchmakingFailures");
            foreach (var reason in Enum.GetValues<RoomFailureReason>())
            {
                // Reasons that never occurred are omitted. The enum member's name becomes the JSON
                // key, so renaming a member changes the report format.
                if (counters.Failures(reason) is > 0 and var count)
                {
                    json.WriteNumber(reason.ToString(), count);
                }
            }

            json.WriteEndObject();
            json.WriteStartArray("roomList");
            // Fullest rooms come first, so a cut drops those with the fewest players.
            foreach (var room in rooms.OrderByDescending(r => r.Players).Take(MaxRoomsListed))
            {
                json.WriteStartObject();
                json.WriteString("name", room.Name);
                json.WriteString("gameVersion", room.GameVersion);
                json.WriteNumber("players", room.Players);
                json.WriteNumber("maxPlayers", room.MaxPlayers);
                json.WriteBoolean("open", room.IsOpen);
                json.WriteBoolean("visible", room.IsVisible);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            // Exactly 300 rooms gives false; 301 gives true with 300 listed.
            json.WriteBoolean("roomListCut", rooms.Count > MaxRoomsListed);
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Cannot report to the backend at {Target}: {Reason}; the console will show this server as not reporting")]
    private static partial void LogReportFailed(ILogger logger, Uri target, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Reports reach the backend at {Target} again")]
    private static partial void LogReportsAgain(ILogger logger, Uri target);
}
