using Cratefall.Backend.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server.Push;

/// <summary>
/// Notices messages that another process stored (the operator command, another node on a shared
/// database) with one read of the newest message id every half second while polls wait, and wakes
/// them; so the store is read once per node and half second, not once per waiting player.
/// </summary>
internal sealed partial class PushWatcher : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);

    private readonly IBackendStore _store;
    private readonly PushSignal _signal;
    private readonly ILogger<PushWatcher> _logger;

    public PushWatcher(IBackendStore store, PushSignal signal, ILogger<PushWatcher> logger)
    {
        _store = store;
        _signal = signal;
        _logger = logger;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        long? seen = null;
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                if (_signal.Waiting == 0 && seen is not null)
                {
                    // Nobody to wake. What was sent meanwhile differs from what was seen, so the
                    // first look once a poll waits wakes it: at worst one read more for it.
                    continue;
                }

                try
                {
                    var latest = await _store.Push.LatestMessageIdAsync(stoppingToken).ConfigureAwait(false);
                    // The first look wakes everyone too: a poll that waited from before it may have
                    // missed a message that this look already counts.
                    if (latest != seen)
                    {
                        _signal.Pulse();
                    }

                    seen = latest;
                }
                catch (StoreUnavailableException exception)
                {
                    // The polls' own reads fail alike and say so; try again on the next tick.
                    LogWatchFailed(_logger, exception);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Stopping.
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Could not read the newest push message id")]
    private static partial void LogWatchFailed(ILogger logger, Exception exception);
}
