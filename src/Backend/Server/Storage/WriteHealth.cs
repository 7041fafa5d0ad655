using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// Whether a store's writes work, as its writes find out: healthy until a write meets a storage
/// fault, failing (with the cause) until a write works again. While failing, a health check tries a
/// small write of its own at most once a second, so health recovers without traffic. It logs one
/// error when failures start and one warning when writes work again, not one line per request.
/// </summary>
public sealed partial class WriteHealth
{
    private static readonly TimeSpan ProbeSpacing = TimeSpan.FromSeconds(1);

    private readonly string _storeName;
    private readonly ILogger _logger;
    private readonly Lock _lock = new();
    private string? _failure;
    private long _failingSince;
    private long _failedWrites;
    private long _lastProbe;

    /// <param name="storeName">What the log lines name: a file, or a database and its server.</param>
    public WriteHealth(string storeName, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(storeName);
        ArgumentNullException.ThrowIfNull(logger);
        _storeName = storeName;
        _logger = logger;
    }

    /// <summary>A write met a storage fault; <paramref name="cause"/> is the short text health reports.</summary>
    public void Failed(string cause, Exception fault)
    {
        lock (_lock)
        {
            _failedWrites++;
            if (_failure is null)
            {
                _failingSince = Stopwatch.GetTimestamp();
                _lastProbe = _failingSince;
                LogWritesFailing(_logger, _storeName, cause);
                LogFaultDetail(_logger, fault);
            }

            _failure = cause;
        }
    }

    /// <summary>A write reached storage.</summary>
    public void Worked()
    {
        if (Volatile.Read(ref _failure) is null)
        {
            return;
        }

        lock (_lock)
        {
            if (_failure is null)
            {
                return;
            }

            LogWritesRecovered(_logger, _storeName, _failedWrites, Stopwatch.GetElapsedTime(_failingSince).TotalSeconds);
            _failure = null;
            _failedWrites = 0;
        }
    }

    /// <summary>
    /// The current health. While failing, and at most once a second, <paramref name="probe"/> (a small
    /// write that reports its own outcome to this object) runs first.
    /// </summary>
    public async Task<StoreHealth> CheckAsync(Func<CancellationToken, Task> probe, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(probe);
        bool due;
        lock (_lock)
        {
            if (_failure is null)
            {
                return StoreHealth.Ok;
            }

            due = Stopwatch.GetElapsedTime(_lastProbe) >= ProbeSpacing;
            if (due)
            {
                _lastProbe = Stopwatch.GetTimestamp();
            }
        }

        if (due)
        {
            try
            {
                await probe(cancellationToken).ConfigureAwait(false);
            }
            catch (StoreUnavailableException)
            {
                // Still failing; the state below says why.
            }
        }

        lock (_lock)
        {
            return _failure is null ? StoreHealth.Ok : StoreHealth.Failing(_failure);
        }
    }

    // One line when writes start failing, not one per request; the trace only at Debug.
    [LoggerMessage(Level = LogLevel.Error, Message = "Writes to {Store} are failing ({Cause}); they answer 503 and /health is unhealthy until a write succeeds")]
    private static partial void LogWritesFailing(ILogger logger, string store, string cause);

    [LoggerMessage(Level = LogLevel.Debug, Message = "The first failed write")]
    private static partial void LogFaultDetail(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Writes to {Store} work again after {Failed} failed writes over {Seconds:F0} s")]
    private static partial void LogWritesRecovered(ILogger logger, string store, long failed, double seconds);
}
