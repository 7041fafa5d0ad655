using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Client;

/// <summary>
/// Raises client events on the chosen context, one at a time and in the order they happened, even
/// on a context that runs posted work concurrently; a throwing handler is logged and stops nothing.
/// </summary>
internal sealed partial class EventDispatcher
{
    private readonly SynchronizationContext? _context;
    private readonly ILogger _logger;
    private readonly ConcurrentQueue<Action> _pending = new();
    private int _scheduled;

    public EventDispatcher(SynchronizationContext? context, ILogger logger)
    {
        _context = context;
        _logger = logger;
    }

    public void Raise(Action handler)
    {
        _pending.Enqueue(handler);
        if (Interlocked.Exchange(ref _scheduled, 1) == 0)
        {
            if (_context is null)
            {
                ThreadPool.QueueUserWorkItem(static self => self.Drain(), this, preferLocal: false);
            }
            else
            {
                _context.Post(static self => ((EventDispatcher)self!).Drain(), this);
            }
        }
    }

    private void Drain()
    {
        while (true)
        {
            while (_pending.TryDequeue(out var handler))
            {
                Invoke(handler);
            }

            Volatile.Write(ref _scheduled, 0);
            // A Raise between the last dequeue and the reset saw _scheduled = 1 and did not post.
            if (_pending.IsEmpty || Interlocked.Exchange(ref _scheduled, 1) != 0)
            {
                return;
            }
        }
    }

    private void Invoke(Action handler)
    {
        try
        {
            handler();
        }
#pragma warning disable CA1031 // A handler's fault is the handler's; log it and carry on.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            LogHandlerFailed(_logger, exception);
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "A backend event handler threw")]
    private static partial void LogHandlerFailed(ILogger logger, Exception exception);
}
