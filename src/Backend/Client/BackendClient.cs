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
    private Task<BackendUser>? _signIn;
    private BackendUser? _user;
    private int _disposed;

    public BackendClient(BackendClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        BaseAddress = options.BaseAddress.AbsoluteUri.EndsWith('/') ? options.BaseAddress : new Uri(options.BaseAddress.AbsoluteUri + "/");
        _transport = new BackendTransport(BaseAddress, options.RequestTimeout, options.HttpHandler);
        _credentials = new CredentialStore(options.DataDirectory, BaseAddress);
        _events = new EventDispatcher(options.EventContext ?? SynchronizationContext.Current, options.Logger);
        _folderLock = DataFolderLock.TryAcquire(options.DataDirectory);
        var persist = options.PersistPendingWrites && _folderLock.IsHeld;
        if (options.PersistPendingWrites && !persist)
        {
            LogFolderShared(options.Logger, options.DataDirectory);
        }

        _queue = new WriteQueue(
            SendWriteAsync,
            token => _signedIn.Task.WaitAsync(token),
            (write, error) => _events.Raise(() => WriteFailed?.Invoke(this, new WriteFailedEventArgs(write.Path, error))),
            persist ? Path.Combine(options.DataDirectory, PendingFileName(BaseAddress)) : null,
            options.MinRetryDelay,
            options.MaxRetryDelay,
            options.Logger);
        RemoteConfig = new RemoteConfig(_transport, options.DataDirectory, TimeProvider.System);
        Analytics = new Analytics(_queue, TimeProvider.System, options.AnalyticsBatchSize, options.AnalyticsFlushInterval);
        Push = new PushMessaging(_transport, _events, options.DataDirectory, BaseAddress, options);
        _queue.Start();
    }

    /// <summary>Raised, on the event context, when the backend refuses a queued write for good.</summary>
    public event EventHandler<WriteFailedEventArgs>? WriteFailed;

    public Uri BaseAddress { get; }

    /// <summary>The signed-in player, or null before <see cref="SignInAnonymouslyAsync"/> completes.</summary>
    public BackendUser? CurrentUser => Volatile.Read(ref _user);

    public RemoteConfig RemoteConfig { get; }

    public Analytics Analytics { get; }

    public PushMessaging Push { get; }

    /// <summary>Writes (merges, increments, analytics batches) not yet delivered.</summary>
    public int PendingWriteCount => _queue.Count;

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
            LogDataFolderUnavailable(_options.Logger, _options.DataDirectory, exception);
            return Task.FromResult(DependencyStatus.DataFolderUnavailable);
        }
    }

    /// <summary>
    /// Signs in: the player kept in the data folder for this backend, else a new anonymous player.
    /// A kept player signs in even while the backend is unreachable (queued writes wait for it).
    /// Throws <see cref="BackendException"/> when a new player is needed and the backend cannot be reached.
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
        using var json = JsonDocument.Parse(text);
        var exists = json.RootElement.GetProperty("exists").GetBoolean();
        var fields = FieldJson.ReadFields(json.RootElement.GetProperty("fields"));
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
        using var json = JsonDocument.Parse(text);
        return json.RootElement.GetProperty("value").GetInt64();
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
        var credential = _credentials.Load();
        if (credential is not null)
        {
            _transport.Credential = credential;
            try
            {
                await _transport.SendAsync(HttpMethod.Get, "v1/auth/me", null, true, null, cancellationToken);
            }
            catch (BackendException exception) when (exception.StatusCode == 401)
            {
                LogCredentialRejected(_options.Logger);
                credential = null;
            }
            catch (BackendException exception) when (exception.IsTransient)
            {
                // Offline: the kept player stands; writes queue until the backend answers.
            }
        }

        if (credential is null)
        {
            _transport.Credential = null;
            var text = await _transport.SendAsync(HttpMethod.Post, "v1/auth/anonymous", "{}", false, null, cancellationToken);
            using var json = JsonDocument.Parse(text);
            credential = new Credential(json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!);
            _transport.Credential = credential;
            try
            {
                _credentials.Save(credential);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Playable this run; the next run will be a new player.
                LogCredentialNotKept(_options.Logger, exception);
            }
        }

        var user = new BackendUser(credential.UserId);
        Volatile.Write(ref _user, user);
        _signedIn.TrySetResult();
        return user;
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

    private static string PendingFileName(Uri server) =>
        "backend-pending-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(server.AbsoluteUri)))[..12] + ".json";

    [LoggerMessage(Level = LogLevel.Warning, Message = "The backend no longer knows the kept player; signing in as a new anonymous player")]
    private static partial void LogCredentialRejected(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Another backend client uses {Folder}; this one keeps its pending writes in memory only")]
    private static partial void LogFolderShared(ILogger logger, string folder);

    [LoggerMessage(Level = LogLevel.Error, Message = "The backend credential could not be kept in the data folder")]
    private static partial void LogCredentialNotKept(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Error, Message = "A backend call made through a callback failed")]
    private static partial void LogCallbackFailure(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Error, Message = "The backend data folder {Folder} cannot be written")]
    private static partial void LogDataFolderUnavailable(ILogger logger, string folder, Exception exception);
}
