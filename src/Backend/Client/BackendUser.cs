namespace Cratefall.Backend.Client;

/// <summary>The signed-in anonymous player. Display name is empty: anonymous players have none.</summary>
public sealed record BackendUser(string UserId)
{
    public string DisplayName => "";

    /// <summary>The backend database this player belongs to.</summary>
    public string BackendId { get; init; } = "";

    /// <summary>
    /// Set when this sign-in started a new player where the data folder had one at this address: the
    /// database does not know the kept player, or the address now serves another database. The kept
    /// player is not lost; it signs in again when its own database answers.
    /// </summary>
    public string? ReplacedUserId { get; init; }
}
