namespace Cratefall.Backend.Server.Storage;

/// <summary>Whether the store takes writes; <see cref="Cause"/> says why not.</summary>
public sealed record StoreHealth(bool Healthy, string? Cause)
{
    public static StoreHealth Ok { get; } = new(true, null);

    public static StoreHealth Failing(string cause) => new(false, cause);
}
