using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server;

/// <summary>Settings of a backend server instance. The defaults suit the embedded server.</summary>
public sealed class BackendServerOptions
{
    /// <summary>
    /// The game's version; "version_android" reads as this until an operator sets it. Defaults to
    /// this build's version, which the whole solution shares.
    /// </summary>
    public string GameVersion { get; set; } =
        typeof(BackendServerOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";

    /// <summary>Sign-ups allowed per client address in each <see cref="SignInWindow"/>.</summary>
    public int SignInPermitLimit { get; set; } = 20;

    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(1);

    public int MaxDocumentFields { get; set; } = 256;

    /// <summary>Cap on a document's stored JSON.</summary>
    public int MaxDocumentBytes { get; set; } = 16 * 1024;

    /// <summary>Documents one user may create under users/{uid}.</summary>
    public int MaxDocumentsPerUser { get; set; } = 64;

    /// <summary>Cap on any request body; larger bodies answer 413.</summary>
    public long MaxRequestBytes { get; set; } = 64 * 1024;

    /// <summary>Analytics events one user may store per minute; more answer 429.</summary>
    public int AnalyticsEventsPerMinute { get; set; } = 600;

    /// <summary>Longest a push poll is held open waiting for a message.</summary>
    public TimeSpan MaxPushWait { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Fsync on every commit. Off (NORMAL) still survives a killed process; FULL also survives power loss.</summary>
    public bool SynchronousFull { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Stop on Ctrl+C / SIGTERM. Only the dedicated server wants this; a host program handles its own signals.</summary>
    public bool HandleConsoleSignals { get; set; }

    /// <summary>Extra logging set-up, for example to route server logs into the host's own logger.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public TimeProvider Time { get; set; } = TimeProvider.System;
}
