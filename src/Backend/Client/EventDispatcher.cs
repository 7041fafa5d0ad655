using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Client;

/// <summary>Raises client events on the chosen context, and keeps a throwing handler from stopping the client.</summary>
internal sealed partial class EventDispatcher
{
    private readonly SynchronizationContext? _context;
    private readonly ILogger _logger;

    public EventDispatcher(SynchronizationContext? context, ILogger logger)
    {
        _context = context;
        _logger = logger;
    }

    public void Raise(Action handler)
    {
        if (_context is null)
        {
            Invoke(handler);
        }
        else
        {
            _context.Post(static state => ((Action)state!)(), new Action(() => Invoke(handler)));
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
