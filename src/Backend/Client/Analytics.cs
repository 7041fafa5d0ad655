using System.Text.Json;
using Cratefall.Backend.Protocol;

namespace Cratefall.Backend.Client;

/// <summary>
/// Analytics events, buffered and sent in batches through the ordered write queue: when the batch
/// size is reached, when the flush interval has passed since the first buffered event, on
/// <see cref="FlushAsync"/> and on dispose. Safe to call from any thread.
/// </summary>
public sealed class Analytics : IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerOptions.Web)
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly WriteQueue _queue;
    private readonly TimeProvider _time;
    private readonly int _batchSize;
    private readonly TimeSpan _interval;
    private readonly object _gate = new();
    private readonly ITimer _timer;
    private List<AnalyticsEventRecord> _buffer = [];

    internal Analytics(WriteQueue queue, TimeProvider time, int batchSize, TimeSpan interval)
    {
        _queue = queue;
        _time = time;
        _batchSize = Math.Clamp(batchSize, 1, AnalyticsRules.MaxBatchSize);
        _interval = interval;
        _timer = time.CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Logs an event without parameters. Throws <see cref="ArgumentException"/> for an invalid name.</summary>
    public void LogEvent(string name) => Add(name, null, null);

    /// <summary>Logs an event with one text parameter.</summary>
    public void LogEvent(string name, string parameterName, string value)
    {
        if (!AnalyticsRules.IsValidName(parameterName))
        {
            throw new ArgumentException($"Invalid parameter name \"{parameterName}\": {AnalyticsRules.NameRule}", nameof(parameterName));
        }

        if (!AnalyticsRules.IsValidValue(value))
        {
            throw new ArgumentException($"A parameter value is a text of at most {AnalyticsRules.MaxValueLength} characters.", nameof(value));
        }

        Add(name, parameterName, value);
    }

    /// <summary>Sends the buffered events now and completes when every write queued so far has been delivered or dropped.</summary>
    public Task FlushAsync()
    {
        Flush();
        return _queue.WhenAllSettled();
    }

    public void Dispose() => _timer.Dispose();

    /// <summary>Moves the buffered events into the write queue as one batch.</summary>
    internal void Flush()
    {
        List<AnalyticsEventRecord> batch;
        lock (_gate)
        {
            if (_buffer.Count == 0)
            {
                return;
            }

            batch = _buffer;
            _buffer = [];
            _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }

        var write = new PendingWrite
        {
            Id = PendingWrite.NewId(),
            Kind = PendingWriteKind.Analytics,
            Path = "",
            Body = JsonSerializer.Serialize(new { events = batch }, Json),
        };
        try
        {
            // Nobody awaits a batch; a refusal is logged and reported by the queue.
            _ = _queue.Enqueue(write);
        }
        catch (ObjectDisposedException)
        {
            // The client is closing; events logged after that are lost by design.
        }
    }

    private void Add(string name, string? parameterName, string? value)
    {
        if (!AnalyticsRules.IsValidName(name))
        {
            throw new ArgumentException($"Invalid event name \"{name}\": {AnalyticsRules.NameRule}", nameof(name));
        }

        var full = false;
        lock (_gate)
        {
            _buffer.Add(new AnalyticsEventRecord(name, parameterName, value, _time.GetUtcNow().ToUnixTimeMilliseconds()));
            if (_buffer.Count >= _batchSize)
            {
                full = true;
            }
            else if (_buffer.Count == 1)
            {
                _timer.Change(_interval, Timeout.InfiniteTimeSpan);
            }
        }

        if (full)
        {
            Flush();
        }
    }
}
