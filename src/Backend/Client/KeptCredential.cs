namespace Cratefall.Backend.Client;

/// <summary>
/// One player kept in the data folder: the credential, the address it was issued at, and the
/// database it belongs to (null for a credential kept by an older version, until that database
/// accepts it again).
/// </summary>
internal sealed class KeptCredential
{
    public string? BackendId { get; set; }

    public required string UserId { get; init; }

    public required string Token { get; init; }

    public required string Address { get; init; }

    public DateTimeOffset? LastUsed { get; set; }

    /// <summary>Databases that refused this credential while it belonged to none: it is not offered to them again.</summary>
    public List<string>? NotKnownBy { get; set; }

    public Credential Credential => new(UserId, Token);
}
