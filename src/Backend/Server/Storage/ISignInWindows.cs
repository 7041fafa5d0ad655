namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// Sign-ups per client address in fixed windows: a window opens with an address's first sign-up
/// and holds at most a limit of them until it ends (<see cref="SignInWindowRule"/>). A store whose
/// database several nodes share keeps the windows there, so the limit holds across nodes.
/// </summary>
public interface ISignInWindows
{
    /// <summary>Counts one sign-up from <paramref name="address"/> and answers whether it is admitted.</summary>
    ValueTask<SignInAdmission> TryAdmitAsync(string address, int limit, TimeSpan window, CancellationToken cancellationToken);
}
