using System.Threading.RateLimiting;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>What the console and the room servers' reports need, one set per host.</summary>
internal sealed class ConsoleServices : IDisposable
{
    public ConsoleServices(OperatorKeys keys, RoomServerKey roomServerKey, TimeProvider time)
    {
        Keys = keys;
        RoomServerKey = roomServerKey;
        Sessions = new ConsoleSessions(keys, time);
        RoomServers = new RoomServerRegistry(time);
        // Keys are far too long to guess; the limit keeps a guessing script from filling the log.
        SignInAttempts = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(
            address,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = 10, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
    }

    /// <summary>
    /// The console's keys in <see cref="BackendServerOptions.OperatorFolder"/>, making the first
    /// operator's key (shown once) and the room servers' key when missing; null when there is no folder.
    /// </summary>
    /// <exception cref="StoreOpenException">A key file cannot be read or made.</exception>
    public static ConsoleServices? Open(BackendServerOptions options)
    {
        if (options.OperatorFolder is not { } folder)
        {
            return null;
        }

        try
        {
            var keys = new OperatorKeys(folder);
            var roomKey = RoomServerKey.Open(options.RoomServerKeyFile ?? Path.Combine(folder, RoomServerKey.DefaultFileName));
            if (keys.CreateFirstKeyIfMissing() is { } first)
            {
                (options.ShowNewOperatorKey ?? ShowOnStandardOutput)(OperatorKeys.FirstOperator, first);
            }

            return new ConsoleServices(keys, roomKey, options.Time);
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

    public RoomServerKey RoomServerKey { get; }

    public ConsoleSessions Sessions { get; }

    public RoomServerRegistry RoomServers { get; }

    public PartitionedRateLimiter<string> SignInAttempts { get; }

    public void Dispose() => SignInAttempts.Dispose();
}
