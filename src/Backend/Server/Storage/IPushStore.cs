namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// Push devices and messages. A message goes to one user's devices or, with no user, to all.
/// Each device keeps a cursor, the last message id it acknowledged, so delivery survives restarts.
/// </summary>
public interface IPushStore
{
    /// <summary>Registers a device; it receives messages sent from now on.</summary>
    Task<string> RegisterDeviceAsync(string userId, CancellationToken cancellationToken);

    /// <summary>True when the device exists and belongs to the user.</summary>
    Task<bool> IsDeviceOfAsync(string userId, string deviceToken, CancellationToken cancellationToken);

    /// <summary>Moves the device's cursor forward to <paramref name="acknowledged"/>, never back and never past the last message.</summary>
    Task AcknowledgeAsync(string deviceToken, long acknowledged, CancellationToken cancellationToken);

    /// <summary>Messages after the device's cursor, oldest first.</summary>
    Task<IReadOnlyList<PushMessageRecord>> PendingAsync(string userId, string deviceToken, int limit, CancellationToken cancellationToken);

    /// <summary>The id of the newest message (0 when there is none): one cheap read that tells whether anything was sent.</summary>
    Task<long> LatestMessageIdAsync(CancellationToken cancellationToken);

    /// <summary>Stores a message for one user, or for everyone when <paramref name="userId"/> is null; answers its id.</summary>
    Task<long> SendAsync(string? userId, string sender, string body, CancellationToken cancellationToken);
}
