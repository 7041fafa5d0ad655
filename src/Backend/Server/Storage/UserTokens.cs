using System.Security.Cryptography;
using System.Text;

namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The bearer token format every store shares: "{user id}.{secret}", so a lookup never depends on
/// the secret. Tokens carry 256 random bits, so a single SHA-256 keeps a leaked hash useless; no slow
/// password hash is needed.
/// </summary>
public static class UserTokens
{
    private const int MaxTokenLength = 200;
    private const int MaxUserIdLength = 64;

    /// <summary>A new user id, its token and the hash to store.</summary>
    public static (string UserId, string Token, byte[] Hash) New()
    {
        var userId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var token = userId + "." + Base64UrlEncode(RandomNumberGenerator.GetBytes(32));
        return (userId, token, Hash(token));
    }

    /// <summary>The user id part of a well-formed token, or null.</summary>
    public static string? UserIdOf(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        return dot <= 0 || dot > MaxUserIdLength || token.Length > MaxTokenLength ? null : token[..dot];
    }

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool Matches(string token, byte[] storedHash) =>
        CryptographicOperations.FixedTimeEquals(Hash(token), storedHash);

    private static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
