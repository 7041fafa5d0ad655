namespace Cratefall.Backend.Client;

/// <summary>The signed-in anonymous player. Display name is empty: anonymous players have none.</summary>
public sealed record BackendUser(string UserId)
{
    public string DisplayName => "";

    /// <summary>The backend database this player belongs to.</summary>
    public string BackendId { get; init; } = "";
}
