namespace Cratefall.Backend.Server.Storage;

/// <summary>Caps on push messages and devices that every store keeps.</summary>
public static class PushRules
{
    public const int MaxBodyLength = 4096;
    public const int MaxSenderLength = 100;

    /// <summary>Older registrations of a user beyond this many are forgotten.</summary>
    public const int MaxDevicesPerUser = 10;

    /// <summary>Throws <see cref="ArgumentException"/> for a message a store must not keep.</summary>
    public static void Validate(string sender, string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (string.IsNullOrEmpty(sender) || sender.Length > MaxSenderLength || body.Length > MaxBodyLength)
        {
            throw new ArgumentException($"A push sender has 1 to {MaxSenderLength} characters and a message at most {MaxBodyLength}.");
        }
    }
}
