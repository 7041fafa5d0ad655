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

    /// <summary>Notes that the user signed in (new or returning) on the UTC day of <paramref name="at"/>; again on the same day changes nothing.</summary>
    Task RecordSignInAsync(string userId, DateTimeOffset at, CancellationToken cancellationToken);

    /// <summary>How many distinct users signed in on each day of the range, oldest first; days with none are left out.</summary>
    Task<IReadOnlyList<DayCount>> SignInsPerDayAsync(DayRange range, CancellationToken cancellationToken);
}
