/*
 * Builds clients for tests with short retry delays and bounded waits, so that failures and
 * reconnects play out quickly.
 */
using Cratefall.Backend.Client;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Backend.Tests.Support;

internal static class ClientFactory
{
    /// <summary>
    /// Retry delays stay between 50 and 300 ms. A missing logger becomes the null logger, while a
    /// null context or handler is passed on as null.
    /// </summary>
    public static BackendClient Create(Uri server, string dataDirectory, SynchronizationContext? events = null, ILogger? logger = null, HttpMessageHandler? handler = null) => new(new BackendClientOptions
    {
        BaseAddress = server,
        DataDirectory = dataDirectory,
        EventContext = events,
        Logger = logger ?? NullLogger.Instance,
        HttpHandler = handler,
        MinRetryDelay = TimeSpan.FromMilliseconds(50),
        MaxRetryDelay = TimeSpan.FromMilliseconds(300),
        RequestTimeout = TimeSpan.FromSeconds(10),
        ReadTimeout = TimeSpan.FromSeconds(20),
        ShutdownFlushTimeout = TimeSpan.FromMilliseconds(500),
        PushPollWait = TimeSpan.FromSeconds(2),
    });
}
