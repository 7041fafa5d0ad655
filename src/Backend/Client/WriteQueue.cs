using System.Text.Json;
using Cratefall.Backend.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Client;

/// <summary>
/// Writes go out one at a time, in the order they were queued. A transient failure keeps the
/// write at the head and retries it with growing back-off; a refusal drops it and reports it.
/// The queue is mirrored to a file so writes made while offline survive a restart. Every write
/// belongs to one player of one database: saved writes of another player or database are kept in
/// the file untouched and never sent.
/// </summary>
internal sealed partial class WriteQueue : IAsyncDisposable
{
    public const string FileName = "backend-pending.json";

    private static readonly TimeSpan ProbeInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private readonly List<PendingWrite> _items = [];
    private readonly List<PendingWrite> _held = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<PendingWrite, CancellationToken, Task<string>> _send;
    private readonly Func<CancellationToken, Task> _whenReady;
    private readonly Action<PendingWrite, BackendException> _onDropped;
    private readonly Func<TimeSpan, CancellationToken, Task<bool>> _probe;
    private readonly Action<string, Exception> _onSaveFailed;
    private readonly string? _file;
    private readonly List<string> _legacyFiles = [];
    private readonly TimeSpan _minBackoff;
    private readonly TimeSpan _maxBackoff;
    private readonly ILogger _logger;
    private (string BackendId, string UserId)? _owner;
    private int _saveScheduled;
    private bool _mayWrite = true;
    private bool _saveFailureLogged;

    // Set by the last save of DisposeAsync: a save still queued on the pool must not write after it, over a
    // file that the next client (or the next run) may already own.
    private bool _fileClosed;
    private TaskCompletionSource _kick = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _pump;
    private bool _closed;

    /// <param name="legacyFiles">Queue files of an older version, one per address, with the player each was kept for if known.</param>
    public WriteQueue(
        Func<PendingWrite, CancellationToken, Task<string>> send,
        Func<CancellationToken, Task> whenReady,
        Action<PendingWrite, BackendException> onDropped,
        Func<TimeSpan, CancellationToken, Task<bool>> probe,
        Action<string, Exception> onSaveFailed,
        string? file,
        IReadOnlyList<(string Path, string? UserId)> legacyFiles,
        TimeSpan minBackoff,
        TimeSpan maxBackoff,
        ILogger logger)
    {
        _send = send;
        _whenReady = whenReady;
        _onDropped = onDropped;
        _probe = probe;
        _onSaveFailed = onSaveFailed;
        _file = file;
        _minBackoff = minBackoff;
        _maxBackoff = maxBackoff;
        _logger = logger;
        if (file is not null)
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            Load(file, null, ids);
            foreach (var (path, userId) in legacyFiles)
            {
                if (Load(path, userId, ids))
                {
                    _legacyFiles.Add(path);
                }
            }
        }
    }

    /// <summary>Writes this client will send: before sign-in, every saved one that may turn out to be this player's.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _items.Count;
            }
        }
    }

    public void Start() => _pump ??= Task.Run(PumpAsync);

    public Task<string> Enqueue(PendingWrite write)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (_owner is { } owner)
            {
                write.BackendId ??= owner.BackendId;
                write.UserId ??= owner.UserId;
            }

            _items.Add(write);
        }

        ScheduleSave();

        _wake.Release();
        return write.Completion.Task;
    }

    /// <summary>
    /// The player is known: the writes queued so far (and the saved ones) that are theirs, or no one's
    /// yet, go out as theirs; the others stay saved for their own player and database.
    /// </summary>
    public void Adopt(string backendId, string userId)
    {
        var held = 0;
        lock (_gate)
        {
            _owner = (backendId, userId);
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var write = _items[i];
                var owner = write.UserId ?? PendingWrite.OwnerOfPath(write.Path);
                if ((owner is null || owner == userId) && (write.BackendId is null || write.BackendId == backendId))
                {
                    write.BackendId ??= backendId;
                    write.UserId ??= userId;
                }
                else
                {
                    _items.RemoveAt(i);
                    _held.Insert(0, write);
                    held++;
                }
            }
        }

        if (held > 0)
        {
            LogHeld(_logger, held);
        }

        ScheduleSave();
    }

    /// <summary>Completes (never faults) once every write queued so far for <paramref name="path"/> has been delivered or dropped.</summary>
    public Task WhenPathSettled(string path)
    {
        PendingWrite? last;
        lock (_gate)
        {
            last = _items.FindLast(w => w.Path == path);
        }

        return Settled(last);
    }

    /// <summary>Completes (never faults) once every write queued so far has been delivered or dropped.</summary>
    public Task WhenAllSettled()
    {
        PendingWrite? last;
        lock (_gate)
        {
            last = _items.Count > 0 ? _items[^1] : null;
        }

        return Settled(last);
    }

    /// <summary>Cuts a back-off wait short, so a waiting reader does not sit out the whole delay.</summary>
    public void RetryNow() => Interlocked.Exchange(ref _kick, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            _closed = true;
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        if (_pump is not null)
        {
            await _pump.ConfigureAwait(false);
        }

        if (_file is not null)
        {
            SaveNow();
            lock (_fileGate)
            {
                _fileClosed = true;
            }
        }

        lock (_gate)
        {
            // Still in the file when persistence is on: they go out on the next run.
            foreach (var write in _items)
            {
                write.Completion.TrySetCanceled();
            }
        }

        _stop.Dispose();
        _wake.Dispose();
    }

    private static Task Settled(PendingWrite? write) => write is null
        ? Task.CompletedTask
        : write.Completion.Task.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private async Task PumpAsync()
    {
        var backoff = _minBackoff;
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            PendingWrite? head;
            lock (_gate)
            {
                head = _items.Count > 0 ? _items[0] : null;
            }

            try
            {
                if (head is null)
                {
                    await _wake.WaitAsync(token).ConfigureAwait(false);
                    continue;
                }

                await _whenReady(token).ConfigureAwait(false);
                var result = await _send(head, token).ConfigureAwait(false);
                Remove(head);
                head.Completion.TrySetResult(result);
                backoff = _minBackoff;
            }
            catch (BackendException exception) when (exception.IsTransient || exception.StatusCode == 401)
            {
                // 401: this database no longer knows the player (an older copy of it, say). The write
                // is theirs and stays queued; a later copy may know them again.
                var delay = Jitter(backoff);
                LogRetry(_logger, head!.Target, delay.TotalSeconds, exception.Message);
                try
                {
                    await WaitBeforeRetryAsync(delay, probe: exception.StatusCode is null, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _maxBackoff.Ticks));
            }
            catch (BackendException exception)
            {
                Remove(head!);
                LogDropped(_logger, head!.Target, exception.Message);
                head.Completion.TrySetException(exception);
                _onDropped(head, exception);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                break;
            }
#pragma warning disable CA1031 // One bad write must not stop the writes queued behind it.
            catch (Exception exception)
#pragma warning restore CA1031
            {
                Remove(head!);
                var wrapped = new BackendException("The write failed: " + exception.Message, null, false, exception);
                LogDropped(_logger, head!.Target, wrapped.Message);
                head.Completion.TrySetException(wrapped);
                _onDropped(head, wrapped);
            }
        }
    }

    /// <summary>
    /// Waits out the back-off, cut short by <see cref="RetryNow"/> or, when nothing answered, by a cheap
    /// probe each second that finds the player's database answering again.
    /// </summary>
    private async Task WaitBeforeRetryAsync(TimeSpan delay, bool probe, CancellationToken token)
    {
        var kick = Volatile.Read(ref _kick).Task;
        var until = DateTime.UtcNow + delay;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            var step = probe && left > ProbeInterval ? ProbeInterval : left;
            await Task.WhenAny(Task.Delay(step, token), kick).ConfigureAwait(false);
            token.ThrowIfCancellationRequested();
            if (kick.IsCompleted || (probe && DateTime.UtcNow < until && await _probe(ProbeInterval, token).ConfigureAwait(false)))
            {
                return;
            }
        }
    }

    private static TimeSpan Jitter(TimeSpan delay) => delay * (0.75 + (Random.Shared.NextDouble() * 0.5));

    private void Remove(PendingWrite write)
    {
        lock (_gate)
        {
            _items.Remove(write);
        }

        ScheduleSave();
    }

    // File work stays off the caller's thread (the game's main thread); saves coalesce.
    private void ScheduleSave()
    {
        if (_file is not null && Interlocked.Exchange(ref _saveScheduled, 1) == 0)
        {
            ThreadPool.QueueUserWorkItem(static queue => queue.SaveNow(), this, preferLocal: false);
        }
    }

    private void SaveNow()
    {
        // The snapshot is taken under the file lock so an older snapshot never overwrites a newer one.
        lock (_fileGate)
        {
            Volatile.Write(ref _saveScheduled, 0);
            if (!_mayWrite || _fileClosed)
            {
                return;
            }

            string json;
            lock (_gate)
            {
                json = JsonSerializer.Serialize<IEnumerable<PendingWrite>>([.. _held, .. _items], JsonSerializerOptions.Web);
            }

            try
            {
                PrivateFile.Write(_file!, json, durable: false);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                if (!_saveFailureLogged)
                {
                    _saveFailureLogged = true;
                    LogSaveFailed(_logger, _file!, exception.Message);
                    _onSaveFailed(_file!, exception);
                }

                return;
            }

            // What the older files held is in the new one now.
            foreach (var legacy in _legacyFiles)
            {
                try
                {
                    File.Delete(legacy);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    // Read again next run; the write ids keep its entries from being queued twice.
                }
            }

            _legacyFiles.Clear();
        }
    }

    /// <summary>Adds the readable writes of a saved queue file; false when the file could not be read at all.</summary>
    private bool Load(string path, string? legacyOwner, HashSet<string> ids)
    {
        var text = LocalFile.Read(path, _logger, out var unreadable);
        if (unreadable)
        {
            if (path == _file)
            {
                // Writing over it would lose what it holds; this run keeps its writes in memory.
                _mayWrite = false;
                _onSaveFailed(path, new IOException($"{path} cannot be read."));
            }

            return false;
        }

        if (text is null)
        {
            return false;
        }

        string? damage = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                damage = $"a JSON {document.RootElement.ValueKind} where a list of writes belongs";
            }
            else
            {
                var index = 0;
                foreach (var element in document.RootElement.EnumerateArray())
                {
                    if (Read(element, out var reason) is { } write)
                    {
                        if (ids.Add(write.Id))
                        {
                            if (write.UserId is null && PendingWrite.OwnerOfPath(write.Path) is null)
                            {
                                write.UserId = legacyOwner;
                            }

                            _items.Add(write);
                        }
                    }
                    else
                    {
                        LogBadEntry(_logger, path, index, reason);
                        damage ??= $"write {index} is unreadable";
                    }

                    index++;
                }
            }
        }
        catch (JsonException exception)
        {
            damage = text.Length == 0 ? "empty" : "not JSON: " + exception.Message;
        }

        if (damage is not null && !LocalFile.KeepAside(path, damage, _logger) && path == _file)
        {
            _mayWrite = false;
        }

        return true;
    }

    private static PendingWrite? Read(JsonElement element, out string reason)
    {
        PendingWrite? write;
        try
        {
            write = element.Deserialize<PendingWrite>(JsonSerializerOptions.Web);
        }
        catch (JsonException exception)
        {
            reason = exception.Message;
            return null;
        }

        reason = write switch
        {
            null => "null",
            { Id.Length: 0 } => "no id",
            _ when !Enum.IsDefined(write.Kind) => $"unknown kind {write.Kind}",
            { Kind: PendingWriteKind.Analytics, Path.Length: > 0 } => "an analytics batch with a path",
            { Kind: not PendingWriteKind.Analytics } when !DocumentPath.TryParse(write.Path, out _, out _) => $"bad path \"{write.Path}\"",
            _ when !IsJsonObject(write.Body) => "a body that is not a JSON object",
            _ => "",
        };
        return reason.Length == 0 ? write : null;
    }

    private static bool IsJsonObject(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Backend write ({Target}) not delivered yet; retrying in about {DelaySeconds:0.#} s: {Reason}")]
    private static partial void LogRetry(ILogger logger, string target, double delaySeconds, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Backend refused a write ({Target}); it is dropped: {Reason}")]
    private static partial void LogDropped(ILogger logger, string target, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Could not keep the pending backend writes in {File} ({Error}); they are kept in memory for this run")]
    private static partial void LogSaveFailed(ILogger logger, string file, string error);

    [LoggerMessage(Level = LogLevel.Error, Message = "Saved backend write {Index} in {File} is unreadable and skipped ({Reason}); the others go on")]
    private static partial void LogBadEntry(ILogger logger, string file, int index, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} saved backend writes belong to another player or database; they stay saved for it")]
    private static partial void LogHeld(ILogger logger, int count);
}
