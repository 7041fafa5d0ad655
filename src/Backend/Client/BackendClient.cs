using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Client;

/// <summary>
/// The game's connection to the backend: anonymous sign-in, documents, remote configuration,
/// analytics and push. All operations are Task-based. The library never captures a context of its
/// own for the caller: awaiting from a thread with a SynchronizationContext (the game's main thread)
/// resumes there; the callback helpers call back on the context that was current when they were
/// called. Events are raised on <see cref="BackendClientOptions.EventContext"/>, by default the
/// context current when the client was created. See README.md for the full contract.
/// </summary>
public sealed partial class BackendClient : IAsyncDisposable
{
    private readonly BackendClientOptions _options;
    private readonly BackendTransport _transport;
    private readonly CredentialStore _credentials;
    private readonly WriteQueue _queue;
    private readonly EventDispatcher _events;
    private readonly DataFolderLock _folderLock;
    private readonly TaskCompletionSource _signedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private readonly List<LocalFileErrorEventArgs> _fileFailures = [];
    private EventHandler<LocalFileErrorEventArgs>? _localFileFailed;
    private Task<BackendUser>? _signIn;
    private BackendUser? _user;
    private int _disposed;

    public BackendClient(BackendClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        BaseAddress = options.BaseAddress.AbsoluteUri.EndsWith('/') ? options.BaseAddress : new Uri(options.BaseAddress.AbsoluteUri + "/");
        _transport = new BackendTransport(BaseAddress, options.RequestTimeout, options.HttpHandler, options.Logger);
        _events = new EventDispatcher(options.EventContext ?? SynchronizationContext.Current, options.Logger);
        _credentials = new CredentialStore(options.DataDirectory, options.Logger, ReportFileFailure);
        _folderLock = DataFolderLock.TryAcquire(options.DataDirectory);
        var persist = options.PersistPendingWrites && _folderLock.IsHeld;
        if (options.PersistPendingWrites && _folderLock.IsInUseElsewhere)
        {
            LogFolderShared(options.Logger, options.DataDirectory);
        }

        _queue = new WriteQueue(
            SendWriteAsync,
            token => _signedIn.Task.WaitAsync(token),
            (write, error) => _events.Raise(() => WriteFailed?.Invoke(this, new WriteFailedEventArgs(write.Path, error))),
            _transport.ProbeAsync,
            ReportFileFailure,
            persist ? Path.Combine(options.DataDirectory, WriteQueue.FileName) : null,
            persist ? LegacyQueueFiles() : [],
            options.MinRetryDelay,
            options.MaxRetryDelay,
            options.Logger);
        RemoteConfig = new RemoteConfig(_transport, options.DataDirectory, TimeProvider.System, options.Logger, ReportFileFailure);
        Analytics = new Analytics(_queue, TimeProvider.System, options.AnalyticsBatchSize, options.AnalyticsFlushInterval);
        Push = new PushMessaging(_transport, _events, options.DataDirectory, BaseAddress, options, ReportFileFailure);
        _queue.Start();
    }

    /// <summary>Raised, on the event context, when the backend refuses a queued write for good.</summary>
    public event EventHandler<WriteFailedEventArgs>? WriteFailed;

    /// <summary>
    /// Raised, on the event context, the first time a file of the data folder cannot be read or
    /// written (a read-only folder, say). The client goes on with what it holds in memory for this run.
    /// Failures met before a handler subscribes (while the client was being created) are raised to it
    /// when it subscribes.
    /// </summary>
    public event EventHandler<LocalFileErrorEventArgs>? LocalFileFailed
    {
        add
        {
            List<LocalFileErrorEventArgs> earlier;
            lock (_fileFailures)
            {
                _localFileFailed += value;
                earlier = [.. _fileFailures];
            }

            foreach (var failure in earlier)
            {
                _events.Raise(() => value?.Invoke(this, failure));
            }
        }

        remove
        {
            lock (_fileFailures)
            {
                _localFileFailed -= value;
            }
        }
    }

    public Uri BaseAddress { get; }

    /// <summary>The signed-in player, or null before <see cref="SignInAnonymouslyAsync"/> completes.</summary>
    public BackendUser? CurrentUser => Volatile.Read(ref _user);

    public RemoteConfig RemoteConfig { get; }

    public Analytics Analytics { get; }

    public PushMessaging Push { get; }

    /// <summary>Writes (merges, increments, analytics batches) not yet delivered.</summary>
    public int PendingWriteCount => _queue.Count;

    public string DataDirectory => _options.DataDirectory;

    /// <summary>
    /// True when the signed-in player's database (before sign-in: any backend) answers at the address
    /// within <paramref name="timeout"/>; one cheap request, for noticing a backend that has come back.
    /// </summary>
    public Task<bool> ProbeAsync(TimeSpan timeout, CancellationToken cancellationToken = default) => _transport.ProbeAsync(timeout, cancellationToken);

    /// <summary>Checks that the client can keep its files; it needs no native libraries.</summary>
    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        try
        {
            Directory.CreateDirectory(_options.DataDirectory);
            var probe = Path.Combine(_options.DataDirectory, ".backend-probe");
            PrivateFile.Write(probe, "ok");
            File.Delete(probe);
            return Task.FromResult(DependencyStatus.Available);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            LogDataFolderUnavailable(_options.Logger, _options.DataDirectory, exception.Message);
            return Task.FromResult(DependencyStatus.DataFolderUnavailable);
        }
    }

    /// <summary>
    /// Signs in: the player kept in the data folder for the backend database that answers at the
    /// address, else a new anonymous player for it (the players of other databases stay kept). With
    /// <see cref="BackendClientOptions.OfflineSignIn"/>, the player last signed in at this address signs
    /// in while the backend is unreachable (queued writes wait for its database). Throws
    /// <see cref="BackendException"/> when the backend cannot be reached and no player may stand in.
    /// Calling it again returns the same sign-in.
    /// </summary>
    public Task<BackendUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            if (_signIn is null || _signIn.IsFaulted || _signIn.IsCanceled)
            {
                _signIn = SignInCoreAsync(cancellationToken);
            }

            return _signIn;
        }
    }

    /// <summary>
    /// Reads a document. Waits first (up to <see cref="BackendClientOptions.ReadTimeout"/>) until this
    /// client's earlier writes to the same document have been delivered, so it sees them.
    /// Throws <see cref="BackendException"/> when the backend cannot be reached or refuses (403 for another user's path).
    /// </summary>
    public async Task<DocumentSnapshot> GetDocumentAsync(string path, CancellationToken cancellationToken = default)
    {
        var document = ParsePath(path);
        var settled = _queue.WhenPathSettled(document.Text);
        if (!settled.IsCompleted)
        {
            _queue.RetryNow();
            try
            {
                await settled.WaitAsync(_options.ReadTimeout, cancellationToken);
            }
            catch (TimeoutException exception)
            {
                throw new BackendException($"Earlier writes to {document.Text} have not reached the backend yet.", null, true, exception);
            }
        }

        var text = await _transport.SendAsync(HttpMethod.Get, "v1/docs/" + document.Text, null, true, null, cancellationToken);
        var (exists, fields) = BackendTransport.ReadAnswer(text, "GET v1/docs", root => (root.GetProperty("exists").GetBoolean(), FieldJson.ReadFields(root.GetProperty("fields"))));
        return new DocumentSnapshot(document.Text, exists, fields);
    }

    /// <summary>
    /// Queues a merge write: the named fields are set, every other field is left alone, and the
    /// document is created if needed. The task completes when the backend has stored it; it faults
    /// with <see cref="BackendException"/> only if the backend refuses it (never for being offline).
    /// </summary>
    public Task MergeAsync(string path, IReadOnlyDictionary<string, FieldValue> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var document = ParsePath(path);
        if (fields.Count == 0)
        {
            throw new ArgumentException("A merge names at least one field.", nameof(fields));
        }

        foreach (var name in fields.Keys)
        {
            FieldName.Validate(name, nameof(fields));
        }

        var body = new MemoryStream();
        using (var writer = new Utf8JsonWriter(body))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("fields");
            FieldJson.WriteFields(writer, fields);
            writer.WriteEndObject();
        }

        return Enqueue(PendingWriteKind.Merge, document, Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length));
    }

    /// <summary>
    /// Queues an atomic increment of an integer field (created as <paramref name="delta"/> when absent,
    /// with the document if needed). The task gives the field's new value once delivered.
    /// </summary>
    public async Task<long> IncrementAsync(string path, string field, long delta)
    {
        var document = ParsePath(path);
        FieldName.Validate(field, nameof(field));
        var text = await Enqueue(PendingWriteKind.Increment, document, JsonSerializer.Serialize(new { field, delta }, JsonSerializerOptions.Web));
        return BackendTransport.ReadAnswer(text, "POST v1/increment", root => root.GetProperty("value").GetInt64());
    }

    /// <summary>Sends buffered analytics and completes when every write queued so far has been delivered or dropped.</summary>
    public Task FlushAsync(CancellationToken cancellationToken = default)
    {
        Analytics.Flush();
        _queue.RetryNow();
        return _queue.WhenAllSettled().WaitAsync(cancellationToken);
    }

    /// <summary>Callback form of <see cref="SignInAnonymouslyAsync"/>; callbacks run on the caller's context.</summary>
    public void SignInAnonymously(Action<BackendUser> onSignedIn, Action<Exception>? onFailed = null) =>
        Callback(SignInAnonymouslyAsync(), onSignedIn, onFailed);

    /// <summary>Callback form of <see cref="GetDocumentAsync"/>; callbacks run on the caller's context.</summary>
    public void GetDocument(string path, Action<DocumentSnapshot> onLoaded, Action<Exception>? onFailed = null) =>
        Callback(GetDocumentAsync(path), onLoaded, onFailed);

    /// <summary>Flushes analytics, gives queued writes <see cref="BackendClientOptions.ShutdownFlushTimeout"/> to go out, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        Analytics.Flush();
        Analytics.Dispose();
        if (_signedIn.Task.IsCompleted)
        {
            _queue.RetryNow();
            try
            {
                await _queue.WhenAllSettled().WaitAsync(_options.ShutdownFlushTimeout).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // Kept on disk; delivered on the next run.
            }
        }

        await Push.DisposeAsync().ConfigureAwait(false);
        await _queue.DisposeAsync().ConfigureAwait(false);
        _transport.Dispose();
        _folderLock.Dispose();
    }

    private void Callback<T>(Task<T> task, Action<T> onDone, Action<Exception>? onFailed) => _ = CallbackAsync(task, onDone, onFailed);

    private async Task CallbackAsync<T>(Task<T> task, Action<T> onDone, Action<Exception>? onFailed)
    {
        // No ConfigureAwait(false): the callbacks must run on the caller's context.
#pragma warning disable CA1031 // Failures go to the caller's failure callback or the log, never unobserved.
        T result;
        try
        {
            result = await task;
        }
        catch (Exception exception)
        {
            if (onFailed is null)
            {
                LogCallbackFailure(_options.Logger, exception);
            }
            else
            {
                onFailed(exception);
            }

            return;
        }

        try
        {
            onDone(result);
        }
        catch (Exception exception)
        {
            LogCallbackFailure(_options.Logger, exception);
        }
#pragma warning restore CA1031
    }

    private async Task<BackendUser> SignInCoreAsync(CancellationToken cancellationToken)
    {
        // The database is asked first: a kept credential is only ever shown to its own database.
        string backendId;
        try
        {
            backendId = await _transport.GetBackendIdAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (BackendException exception) when (exception.IsTransient && _options.OfflineSignIn && _credentials.LastUsedAt(BaseAddress) is { BackendId: { } lastId } last)
        {
            // Offline: the player last signed in here stands; its writes wait until its own database answers.
            return Complete(last, lastId, confirmed: false);
        }

        var refused = new List<KeptCredential>();
        foreach (var candidate in _credentials.CandidatesFor(BaseAddress, backendId))
        {
            string? answeredUser;
            try
            {
                var text = await _transport.SendAsAsync(candidate.Credential, backendId, HttpMethod.Get, "v1/auth/me", cancellationToken).ConfigureAwait(false);
                answeredUser = BackendTransport.ReadAnswer(text, "GET v1/auth/me", root => root.GetProperty("userId").GetString());
            }
            catch (BackendException exception) when (exception.StatusCode == 401)
            {
                refused.Add(candidate);
                _credentials.NotKnownBy(candidate, backendId);
                continue;
            }
            catch (BackendException exception) when (exception.IsTransient && _options.OfflineSignIn && candidate.BackendId == backendId)
            {
                // Its database answered a moment ago; the player stands while it is busy.
                return Complete(candidate, backendId, confirmed: false);
            }

            if (answeredUser != candidate.UserId)
            {
                throw new BackendException($"The backend at {BaseAddress} answered for another player than the one asked about.", 200, true);
            }

            _credentials.Accepted(candidate, backendId, DateTimeOffset.UtcNow);
            return Complete(candidate, backendId, confirmed: true);
        }

        var signUp = await _transport.SendAsync(HttpMethod.Post, "v1/auth/anonymous", "{}", false, null, cancellationToken).ConfigureAwait(false);
        var (userId, token, issuedBy) = BackendTransport.ReadAnswer(signUp, "POST v1/auth/anonymous", root => (
            root.GetProperty("userId").GetString()!,
            root.GetProperty("token").GetString()!,
            root.GetProperty("backendId").GetString()));
        if (issuedBy != backendId)
        {
            // The server at the address changed between the two requests; the next try meets the new one.
            throw new BackendException($"The backend database at {BaseAddress} changed during sign-in.", null, true);
        }

        var fresh = new KeptCredential { BackendId = backendId, UserId = userId, Token = token, Address = BaseAddress.AbsoluteUri, LastUsed = DateTimeOffset.UtcNow };
        string? replaced = null;
        if (refused.Count > 0)
        {
            replaced = refused[0].UserId;
            LogPlayerNotKnown(_options.Logger, BaseAddress, backendId, replaced, userId);
        }
        else if (_credentials.OtherDatabaseAt(BaseAddress, backendId) is { } other)
        {
            replaced = other.UserId;
            LogOtherDatabase(_options.Logger, BaseAddress, backendId, other.BackendId!, other.UserId, userId);
        }

        _credentials.Add(fresh);
        return Complete(fresh, backendId, confirmed: true, replaced);
    }

    private BackendUser Complete(KeptCredential kept, string backendId, bool confirmed, string? replaced = null)
    {
        _transport.SignIn(kept.Credential, backendId, confirmed);
        _queue.Adopt(backendId, kept.UserId);
        var user = new BackendUser(kept.UserId) { BackendId = backendId, ReplacedUserId = replaced };
        Volatile.Write(ref _user, user);
        _signedIn.TrySetResult();
        if (confirmed)
        {
            LogSignedIn(_options.Logger, kept.UserId, backendId, BaseAddress);
        }
        else
        {
            LogSignedInOffline(_options.Logger, kept.UserId, backendId, BaseAddress);
        }

        return user;
    }

    private void ReportFileFailure(string path, Exception error)
    {
        EventHandler<LocalFileErrorEventArgs>? handlers;
        var failure = new LocalFileErrorEventArgs(path, error);
        lock (_fileFailures)
        {
            if (_fileFailures.Exists(f => f.Path == path))
            {
                return;
            }

            _fileFailures.Add(failure);
            handlers = _localFileFailed;
        }

        if (handlers is not null)
        {
            _events.Raise(() => handlers.Invoke(this, failure));
        }
    }

    /// <summary>Queue files of the older version (one per address), with the player kept at that address.</summary>
    private List<(string Path, string? UserId)> LegacyQueueFiles()
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kept in _credentials.Entries)
        {
            owners.TryAdd(LegacyPendingFileName(new Uri(kept.Address)), kept.UserId);
        }

        try
        {
            return [.. Directory.EnumerateFiles(_options.DataDirectory, "backend-pending-*.json")
                .Select(path => (path, owners.TryGetValue(Path.GetFileName(path), out var userId) ? userId : null))];
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private Task<string> Enqueue(PendingWriteKind kind, DocumentPath document, string body) =>
        _queue.Enqueue(new PendingWrite { Id = PendingWrite.NewId(), Kind = kind, Path = document.Text, Body = body });

    private Task<string> SendWriteAsync(PendingWrite write, CancellationToken cancellationToken) => write.Kind switch
    {
        PendingWriteKind.Merge => _transport.SendAsync(HttpMethod.Patch, "v1/docs/" + write.Path, write.Body, true, write.Id, cancellationToken),
        PendingWriteKind.Increment => _transport.SendAsync(HttpMethod.Post, "v1/increment/" + write.Path, write.Body, true, write.Id, cancellationToken),
        _ => _transport.SendAsync(HttpMethod.Post, "v1/analytics/events", write.Body, true, write.Id, cancellationToken),
    };

    private static DocumentPath ParsePath(string path) =>
        DocumentPath.TryParse(path, out var document, out var error) ? document : throw new ArgumentException(error, nameof(path));

    private static string LegacyPendingFileName(Uri server) =>
        "backend-pending-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(server.AbsoluteUri)))[..12] + ".json";

    [LoggerMessage(Level = LogLevel.Warning, Message = "Backend database {BackendId} at {Address} does not know the kept player {OldUserId}; starting the new player {NewUserId} there (the old player stays kept, should a copy of the database that knows it come back)")]
    private static partial void LogPlayerNotKnown(ILogger logger, Uri address, string backendId, string oldUserId, string newUserId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The backend at {Address} is now database {BackendId}, not {OtherBackendId} where player {OldUserId} is kept; starting the new player {NewUserId} for it (player {OldUserId} returns when its database answers there again)")]
    private static partial void LogOtherDatabase(ILogger logger, Uri address, string backendId, string otherBackendId, string oldUserId, string newUserId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Signed in as player {UserId} of backend database {BackendId} at {Address}")]
    private static partial void LogSignedIn(ILogger logger, string userId, string backendId, Uri address);

    [LoggerMessage(Level = LogLevel.Information, Message = "The backend at {Address} does not answer; player {UserId} of database {BackendId} stands in, and its writes wait for that database")]
    private static partial void LogSignedInOffline(ILogger logger, string userId, string backendId, Uri address);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Another backend client uses {Folder}; this one keeps its pending writes in memory only")]
    private static partial void LogFolderShared(ILogger logger, string folder);

    [LoggerMessage(Level = LogLevel.Error, Message = "A backend call made through a callback failed")]
    private static partial void LogCallbackFailure(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Error, Message = "The backend data folder {Folder} cannot be written: {Error}")]
    private static partial void LogDataFolderUnavailable(ILogger logger, string folder, string error);
}
