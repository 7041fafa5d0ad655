using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cratefall.Backend.Client;

/// <summary>Settings of a <see cref="BackendClient"/>.</summary>
public sealed class BackendClientOptions
{
    /// <summary>The backend's address, for example http://127.0.0.1:5080/.</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Folder for the credential, the pending writes, the active configuration and the push device.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Where events (push, dropped writes) are raised. Defaults to the context current when the client is created.</summary>
    public SynchronizationContext? EventContext { get; init; }

    public ILogger Logger { get; init; } = NullLogger.Instance;

    /// <summary>Time allowed for one HTTP request.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a read waits for this client's earlier writes to the same document before it fails.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public TimeSpan MinRetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Analytics events are sent once this many are buffered…</summary>
    public int AnalyticsBatchSize { get; init; } = 20;

    /// <summary>…or this long after the first one was buffered, and on flush or dispose.</summary>
    public TimeSpan AnalyticsFlushInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long dispose waits for queued writes to be delivered; the rest go out on the next run.</summary>
    public TimeSpan ShutdownFlushTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Let the player last signed in at this address sign in while the backend does not answer; its
    /// writes queue until its own database answers. Off: sign-in fails until a backend answers.
    /// </summary>
    public bool OfflineSignIn { get; init; } = true;

    /// <summary>Keep queued writes in the data folder so writes made offline survive a restart.</summary>
    public bool PersistPendingWrites { get; init; } = true;

    /// <summary>How long a push poll asks the server to hold it open.</summary>
    public TimeSpan PushPollWait { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>For tests: the handler under the client's HttpClient.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }
}
