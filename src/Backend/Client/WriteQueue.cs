using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Client;

/// <summary>
/// Writes go out one at a time, in the order they were queued. A transient failure keeps the
/// write at the head and retries it with growing back-off; a refusal drops it and reports it.
/// The queue is mirrored to a file so writes made while offline survive a restart.
/// </summary>
internal sealed partial class WriteQueue : IAsyncDisposable
{
    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private readonly List<PendingWrite> _items = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<PendingWrite, CancellationToken, Task<string>> _send;
    private readonly Func<CancellationToken, Task> _whenReady;
    private readonly Action<PendingWrite, BackendException> _onDropped;
    private readonly string? _file;
    private readonly TimeSpan _minBackoff;
    private readonly TimeSpan _maxBackoff;
    private readonly ILogger _logger;
    private int _saveScheduled;
    private TaskCompletionSource _kick = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _pump;
    private bool _closed;

    public WriteQueue(
        Func<PendingWrite, CancellationToken, Task<string>> send,
        Func<CancellationToken, Task> whenReady,
        Action<PendingWrite, BackendException> onDropped,
        string? file,
        TimeSpan minBackoff,
        TimeSpan maxBackoff,
        ILogger logger)
    {
        _send = send;
        _whenReady = whenReady;
        _onDropped = onDropped;
        _file = file;
        _minBackoff = minBackoff;
        _maxBackoff = maxBackoff;
        _logger = logger;
        LoadSaved();
    }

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
            _items.Add(write);
        }

        ScheduleSave();

        _wake.Release();
        return write.Completion.Task;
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
            catch (BackendException exception) when (exception.IsTransient)
            {
                LogRetry(_logger, head!.Kind, head.Path, backoff, exception.Message);
                var kick = Volatile.Read(ref _kick).Task;
                try
                {
                    await Task.WhenAny(Task.Delay(Jitter(backoff), token), kick).ConfigureAwait(false);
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
                LogDropped(_logger, head!.Kind, head.Path, exception.Message);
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
                LogDropped(_logger, head!.Kind, head.Path, wrapped.Message);
                head.Completion.TrySetException(wrapped);
                _onDropped(head, wrapped);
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
            string json;
            lock (_gate)
            {
                json = JsonSerializer.Serialize(_items, JsonSerializerOptions.Web);
            }

            try
            {
                PrivateFile.Write(_file!, json, durable: false);
            }
            catch (IOException exception)
            {
                LogSaveFailed(_logger, exception);
            }
            catch (UnauthorizedAccessException exception)
            {
                LogSaveFailed(_logger, exception);
            }
        }
    }

    private void LoadSaved()
    {
        if (_file is null || PrivateFile.Read(_file) is not { } text)
        {
            return;
        }

        try
        {
            var saved = JsonSerializer.Deserialize<List<PendingWrite>>(text, JsonSerializerOptions.Web);
            if (saved is not null)
            {
                _items.AddRange(saved);
            }
        }
        catch (JsonException exception)
        {
            LogSaveFailed(_logger, exception);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Backend write ({Kind} {Path}) not delivered yet; retrying in about {Delay}: {Reason}")]
    private static partial void LogRetry(ILogger logger, PendingWriteKind kind, string path, TimeSpan delay, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Backend refused a write ({Kind} {Path}); it is dropped: {Reason}")]
    private static partial void LogDropped(ILogger logger, PendingWriteKind kind, string path, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not keep the pending backend writes on disk")]
    private static partial void LogSaveFailed(ILogger logger, Exception exception);
}
