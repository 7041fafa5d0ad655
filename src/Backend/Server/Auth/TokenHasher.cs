using System.Security.Cryptography;
using System.Text;

namespace Cratefall.Backend.Server.Auth;

/// <summary>
/// Tokens carry 256 random bits, so a single SHA-256 is enough to keep them useless if the
/// database leaks; no slow password hash is needed.
/// </summary>
internal static class TokenHasher
{
    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool Matches(string token, byte[] storedHash) =>
        CryptographicOperations.FixedTimeEquals(Hash(token), storedHash);
}
