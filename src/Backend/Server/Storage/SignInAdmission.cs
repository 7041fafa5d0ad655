namespace Cratefall.Backend.Server.Storage;

/// <summary>Whether a sign-up may go ahead; when not, how long until the address's window ends.</summary>
public readonly record struct SignInAdmission(bool Admitted, TimeSpan RetryAfter)
{
    public static SignInAdmission Yes { get; } = new(true, TimeSpan.Zero);
}
