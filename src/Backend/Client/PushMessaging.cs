/*
 * Keeps one background loop per client that turns long-poll answers into events. StartAsync takes
 * the device token from the file or a new registration, queues the token event and starts the
 * loop, which alone advances the message cursor and the back-off. A 404 sends the loop back
 * through registration; other backend failures only delay the next poll. The file maps server and
 * player to a token, and the lock guards its reads, its writes and the two flags that govern them.
 * Disposal cancels the loop and waits for it to end.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Client;

/// <summary>
/// Push messages: <see cref="StartAsync"/> registers this device (once; the token is kept in the
/// data folder), raises <see cref="TokenReceived"/>, then long-polls the server and raises
/// <see cref="MessageReceived"/> for each message, in order, at least once.
/// Both events are raised on the client's event context.
/// </summary>
public sealed partial class PushMessaging : IAsyncDisposable
{
    internal const string FileName = "backend-push.json";

    private readonly BackendTransport _transport;
    private readonly EventDispatcher _events;
    private readonly string _file;
    private readonly string _server;
    private readonly TimeSpan _wait;
    private readonly TimeSpan _minBackoff;
    private readonly TimeSpan _maxBackoff;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string, Exception> _onWriteFailed;
    /// <summary>
    /// Held across a whole read-change-write; SaveDevice calls ReadAll while holding it, which
    /// works because the lock is re-entrant.
    /// </summary>
    private readonly object _fileGate = new();
    /// <summary>
    /// Set by the first read, so a bad file is reported and copied aside once rather than at each
    /// read.
    /// </summary>
    private bool _fileChecked;
    /// <summary>
    /// Goes false when the file could not be read, or was damaged and no copy could be kept.
    /// Nothing sets it back, so tokens then last for this run only.
    /// </summary>
    private bool _mayWrite = true;
    private Task? _loop;

    internal PushMessaging(BackendTransport transport, EventDispatcher events, string dataDirectory, Uri server, BackendClientOptions options, Action<string, Exception> onWriteFailed)
    {
        _onWriteFailed = onWriteFailed;
        _transport = transport;
        _events = events;
        _file = Path.Combine(dataDirectory, FileName);
        _server = server.AbsoluteUri;
        _wait = options.PushPollWait;
        _minBackoff = options.MinRetryDelay;
        _maxBackoff = options.MaxRetryDelay;
        _logger = options.Logger;
    }

    public event EventHandler<PushTokenEventArgs>? TokenReceived;

    public event EventHandler<PushMessageEventArgs>? MessageReceived;

    public bool IsStarted => _loop is not null;

    /// <summary>
    /// Registers and starts listening. Needs a signed-in client. Throws <see cref="BackendException"/>
    /// when a first registration cannot reach the server; later runs reuse the kept token.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        // Cancellation doubles as the disposed mark, since only DisposeAsync cancels this source.
        ObjectDisposedException.ThrowIf(_stop.IsCancellationRequested, this);
        if (_loop is not null)
        {
            return;
        }

        var credential = _transport.Credential ?? throw new InvalidOperationException("Not signed in: call SignInAnonymouslyAsync first.");
        var device = LoadDevice(credential.UserId) ?? await RegisterAsync(credential.UserId, cancellationToken);
        // Another call may have started the loop while this one awaited registration; a second
        // loop would raise each message twice.
        if (_loop is not null)
        {
            return;
        }

        // Queued before the loop starts, so the token event precedes any message event. The
        // delegate is read when the event runs, so a handler added before then is still called.
        _events.Raise(() => TokenReceived?.Invoke(this, new PushTokenEventArgs(device)));
        _loop = Task.Run(() => PollAsync(credential.UserId, device, _stop.Token));
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: cancelling ends a pending poll or nap, awaiting lets the loop finish
        // with the token, and only then is the source disposed.
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_loop is not null)
        {
            await _loop.ConfigureAwait(false);
        }

        _stop.Dispose();
    }

    private async Task<string> RegisterAsync(string userId, CancellationToken cancellationToken)
    {
        var text = await _transport.SendAsync(HttpMethod.Post, "v1/push/devices", "{}", true, null, cancellationToken).ConfigureAwait(false);
        var device = BackendTransport.ReadAnswer(text, "POST v1/push/devices", root => root.GetProperty("deviceToken").GetString()!);
        SaveDevice(userId, device);
        return device;
    }

    private async Task PollAsync(string userId, string device, CancellationToken token)
    {
        // Highest message id queued so far. It lives in memory only, so each run asks from 0
        // again.
        long after = 0;
        var backoff = _minBackoff;
        // Fractions are cut off: a wait of 2.9 s is sent as 2.
        var waitSeconds = ((long)_wait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        while (!token.IsCancellationRequested)
        {
            try
            {
                var uri = $"v1/push/messages?device={Uri.EscapeDataString(device)}&after={after.ToString(CultureInfo.InvariantCulture)}&wait={waitSeconds}";
                var text = await _transport.SendAsync(HttpMethod.Get, uri, null, true, null, token, _wait + TimeSpan.FromSeconds(10)).ConfigureAwait(false);
                // The whole answer is parsed before the first event is queued, so a malformed
                // entry fails the poll without raising part of it.
                foreach (var message in Parse(text))
                {
                    _events.Raise(() => MessageReceived?.Invoke(this, new PushMessageEventArgs(message)));
                    // Max keeps the cursor from moving back: ids 5 then 3 leave it at 5. It moves
                    // once the event is queued, not once a handler has run.
                    after = Math.Max(after, message.Id);
                }

                backoff = _minBackoff;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                break;
            }
            catch (BackendException exception) when (exception.StatusCode == 404)
            {
                // The server forgot this device (a fresh database): register again.
                try
                {
                    device = await RegisterAsync(userId, token).ConfigureAwait(false);
                    // The old cursor belongs to the forgotten registration; keeping it could skip
                    // messages with lower ids.
                    after = 0;
                    // The event runs later and device may be reassigned by then, so the lambda
                    // captures a copy.
                    var renewed = device;
                    _events.Raise(() => TokenReceived?.Invoke(this, new PushTokenEventArgs(renewed)));
                }
                catch (BackendException retry)
                {
                    // Failures inside a catch block do not reach the sibling clauses below, so
                    // registration needs its own handling here.
                    LogPollFailed(_logger, retry.Message);
                    await Nap(ref backoff, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    break;
                }
            }
            catch (BackendException exception)
            {
                LogPollFailed(_logger, exception.Message);
                await Nap(ref backoff, token).ConfigureAwait(false);
            }
        }
    }

    private Task Nap(ref TimeSpan backoff, CancellationToken token)
    {
        // Returns the current delay and doubles the stored one up to the maximum: from 1 s with a
        // maximum of 5 s, the naps are 1, 2, 4, 5, 5.
        var delay = backoff;
        backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _maxBackoff.Ticks));
        // The continuation swallows the cancellation, so a nap cut short ends normally and the
        // loop condition stops the loop.
        return Task.Delay(delay, token).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static List<PushMessage> Parse(string text) => BackendTransport.ReadAnswer(text, "GET v1/push/messages", root =>
    {
        var messages = new List<PushMessage>();
        foreach (var item in root.GetProperty("messages").EnumerateArray())
        {
            messages.Add(new PushMessage(
                item.GetProperty("id").GetInt64(),
                item.GetProperty("sender").GetString() ?? "",
                item.GetProperty("body").GetString() ?? "",
                DateTimeOffset.FromUnixTimeMilliseconds(item.GetProperty("sentAt").GetInt64())));
        }

        return messages;
    });

    /// <summary>
    /// One data folder can serve several players and servers, and a token is reused only for the
    /// same pair.
    /// </summary>
    private string Key(string userId) => _server + "|" + userId;

    private string? LoadDevice(string userId) => ReadAll().TryGetValue(Key(userId), out var device) ? device : null;

    private void SaveDevice(string userId, string device)
    {
        lock (_fileGate)
        {
            // Read afresh so entries of other players and servers survive the rewrite. This read
            // can also clear _mayWrite, so the flag is checked after it.
            var all = ReadAll();
            all[Key(userId)] = device;
            if (!_mayWrite)
            {
                return;
            }

            try
            {
                PrivateFile.Write(_file, JsonSerializer.Serialize(all, JsonSerializerOptions.Web));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Messages still arrive this run; the next run registers the device again.
                _onWriteFailed(_file, exception);
            }
        }
    }

    private Dictionary<string, string> ReadAll()
    {
        lock (_fileGate)
        {
            var report = !_fileChecked;
            _fileChecked = true;
            var text = LocalFile.Read(_file, report ? _logger : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, out var unreadable);
            if (unreadable)
            {
                _mayWrite = false;
                if (report)
                {
                    _onWriteFailed(_file, new IOException($"{_file} cannot be read."));
                }
            }

            // Null means missing or unreadable. Both give an empty map and so a new registration,
            // but only a missing file may be written later.
            if (text is null)
            {
                return new Dictionary<string, string>(StringComparer.Ordinal);
            }

            var all = LocalFile.ParseTextMap(text, out var damage);
            // With a copy kept aside, the next save may replace the damaged file with its readable
            // entries plus the new token.
            if (damage is not null && report && !LocalFile.KeepAside(_file, damage, _logger))
            {
                _mayWrite = false;
            }

            return all;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Push poll failed; retrying: {Reason}")]
    private static partial void LogPollFailed(ILogger logger, string reason);
}
