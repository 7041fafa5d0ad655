namespace Cratefall.Backend.Server.Storage;

/// <summary>Anonymous users and their bearer tokens, which are stored only as hashes.</summary>
public interface IUserStore
{
    /// <summary>Creates a user with a fresh token (see <see cref="UserTokens"/>).</summary>
    Task<NewUser> CreateAsync(CancellationToken cancellationToken);

    /// <summary>The user id the token belongs to, or null.</summary>
    ValueTask<string?> AuthenticateAsync(string token, CancellationToken cancellationToken);

    Task<bool> ExistsAsync(string userId, CancellationToken cancellationToken);

    Task<long> CountAsync(CancellationToken cancellationToken);
}
