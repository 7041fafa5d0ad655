using System.Globalization;
using System.Reflection;
using Cratefall.Backend.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server;

/// <summary>Settings of a backend server instance. The defaults suit the embedded server.</summary>
public sealed class BackendServerOptions
{
    /// <summary>
    /// The game's version; "version_android" reads as this until an operator sets it. Defaults to
    /// this build's version, which the whole solution shares.
    /// </summary>
    public string GameVersion { get; set; } = BuildVersion();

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

    /// <summary>
    /// Document writes (merges and increments) one user may make per minute, with a burst of as many;
    /// more answer 429 and the client sends them later. The game writes a few per match.
    /// </summary>
    public int DocumentWritesPerMinute { get; set; } = 120;

    /// <summary>How long an applied write id is remembered, so that a retry of it applies once.</summary>
    public TimeSpan WriteRecordRetention { get; set; } = TimeSpan.FromDays(7);

    /// <summary>The newest write ids remembered per user; a client only ever retries its latest writes.</summary>
    public int MaxWriteRecordsPerUser { get; set; } = 256;

    /// <summary>
    /// Create the database when the data folder has none. The embedded server wants this; the
    /// dedicated server turns it off unless told, so a mistyped folder does not start an empty server.
    /// </summary>
    public bool CreateDatabase { get; set; } = true;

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

    /// <summary>
    /// Folder of the operator keys (and, by default, the room servers' key). Serving from a data folder
    /// uses that folder when unset; without one the console and the room servers' reports are off.
    /// </summary>
    public string? OperatorFolder { get; set; }

    /// <summary>The key room servers report with; "room-server.key" in <see cref="OperatorFolder"/> when unset. Made when missing.</summary>
    public string? RoomServerKeyFile { get; set; }

    /// <summary>Shows the first operator's key (name, key), once, when the server makes it. Default: a line on standard output; never a log.</summary>
    public Action<string, string>? ShowNewOperatorKey { get; set; }

    /// <summary>Write log lines as one JSON object per line, for log shippers.</summary>
    public bool JsonLogs { get; set; }

    public DocumentLimits DocumentLimits => new(MaxDocumentFields, MaxDocumentBytes, MaxDocumentsPerUser);

    public WriteRecordPolicy WriteRecords => new(WriteRecordRetention, MaxWriteRecordsPerUser);

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting that cannot work.</summary>
    public void Validate()
    {
        AtLeast(SignInPermitLimit, 1, nameof(SignInPermitLimit));
        Positive(SignInWindow, nameof(SignInWindow));
        AtLeast(MaxDocumentFields, 1, nameof(MaxDocumentFields));
        AtLeast(MaxDocumentBytes, 2, nameof(MaxDocumentBytes));
        AtLeast(MaxDocumentsPerUser, 1, nameof(MaxDocumentsPerUser));
        AtLeast(MaxRequestBytes, 1024, nameof(MaxRequestBytes));
        AtLeast(AnalyticsEventsPerMinute, 1, nameof(AnalyticsEventsPerMinute));
        AtLeast(DocumentWritesPerMinute, 1, nameof(DocumentWritesPerMinute));
        Positive(WriteRecordRetention, nameof(WriteRecordRetention));
        AtLeast(MaxWriteRecordsPerUser, 1, nameof(MaxWriteRecordsPerUser));
        if (MaxPushWait < TimeSpan.Zero)
        {
            throw new ArgumentException($"{nameof(MaxPushWait)} may not be negative.");
        }

        if (!VersionText.IsValid(GameVersion))
        {
            throw new ArgumentException($"{nameof(GameVersion)} \"{GameVersion}\" is not major.minor.patch, such as 1.2.3.");
        }

        ArgumentNullException.ThrowIfNull(Time);
    }

    // A pre-release or build suffix ("1.2.0-beta+abc") is not part of the version clients compare.
    private static string BuildVersion()
    {
        var text = typeof(BackendServerOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var end = text.AsSpan().IndexOfAny('-', '+');
        return end < 0 ? text : text[..end];
    }

    private static void AtLeast(long value, long minimum, string name)
    {
        if (value < minimum)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"{name} must be at least {minimum}; it is {value}."));
        }
    }

    private static void Positive(TimeSpan value, string name)
    {
        if (value <= TimeSpan.Zero)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"{name} must be longer than zero; it is {value}."));
        }
    }
}
