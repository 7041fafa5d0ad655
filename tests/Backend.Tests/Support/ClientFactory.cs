using Cratefall.Backend.Client;

namespace Cratefall.Backend.Tests.Support;

internal static class ClientFactory
{
    public static BackendClient Create(Uri server, string dataDirectory, SynchronizationContext? events = null) => new(new BackendClientOptions
    {
        BaseAddress = server,
        DataDirectory = dataDirectory,
        EventContext = events,
        MinRetryDelay = TimeSpan.FromMilliseconds(50),
        MaxRetryDelay = TimeSpan.FromMilliseconds(300),
        RequestTimeout = TimeSpan.FromSeconds(10),
        ReadTimeout = TimeSpan.FromSeconds(20),
        ShutdownFlushTimeout = TimeSpan.FromMilliseconds(500),
        PushPollWait = TimeSpan.FromSeconds(2),
    });
}
