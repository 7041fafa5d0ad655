using System.Threading.RateLimiting;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>What the console and the room servers' reports need, one set per host.</summary>
internal sealed class ConsoleServices : IDisposable
{
    private readonly BackendServerOptions _options;
    private RoomServerKey? _roomServerKey;

    private ConsoleServices(OperatorKeys keys, BackendServerOptions options)
    {
        var time = options.Time;
        _options = options;
        Keys = keys;
        Sessions = new ConsoleSessions(keys, time);
        RoomServers = new RoomServerRegistry(time);
        // Keys are far too long to guess; the limit keeps a guessing script from filling the log.
        SignInAttempts = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(
            address,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = 10, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
    }

    /// <summary>The console of a host with an <see cref="BackendServerOptions.OperatorFolder"/>, or null; nothing is read or made until <see cref="Initialize"/>.</summary>
    public static ConsoleServices? For(BackendServerOptions options) =>
        options.OperatorFolder is { } folder ? new ConsoleServices(new OperatorKeys(folder), options) : null;

    /// <summary>
    /// Once the store has opened (so a data folder that is refused gets nothing written into it):
    /// makes the first operator's key (shown once) and the room servers' key when they are missing.
    /// </summary>
    /// <exception cref="Storage.StoreOpenException">A key file cannot be read or made.</exception>
    public void Initialize()
    {
        var folder = _options.OperatorFolder!;
        try
        {
            _roomServerKey = RoomServerKey.Open(_options.RoomServerKeyFile ?? Path.Combine(folder, RoomServerKey.DefaultFileName));
            if (Keys.CreateFirstKeyIfMissing() is { } first)
            {
                (_options.ShowNewOperatorKey ?? ShowOnStandardOutput)(OperatorKeys.FirstOperator, first);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new Storage.StoreOpenException(Storage.StoreOpenFailure.CannotOpen, $"Cannot set up the console's keys in {folder}: {exception.Message}", exception);
        }
    }

    // Written straight to the terminal, never through the log, so a log shipper never carries it.
    private static void ShowOnStandardOutput(string name, string key) =>
        System.Console.Out.WriteLine($"Operator key for the console, shown only now (operator-key rotate makes a new one): {name} {key}");

    public OperatorKeys Keys { get; }

    public RoomServerKey RoomServerKey => _roomServerKey ?? throw new InvalidOperationException("The console is not initialised.");

    public ConsoleSessions Sessions { get; }

    public RoomServerRegistry RoomServers { get; }

    public PartitionedRateLimiter<string> SignInAttempts { get; }

    public void Dispose() => SignInAttempts.Dispose();
}
