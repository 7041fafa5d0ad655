using System.Text.RegularExpressions;

namespace Cratefall.Backend.Protocol;

/// <summary>
/// Every backend database has an id of its own, made when the database is created. Clients keep a
/// credential per id, so a different database answering at a known address is never mistaken for it.
/// </summary>
public static partial class BackendIdentity
{
    /// <summary>The response header that carries the id on every answer, refusals included.</summary>
    public const string HeaderName = "Backend-Id";

    /// <summary>URL-safe text of 16 to 64 characters; the server makes 22 (128 random bits, base64url).</summary>
    public static bool IsValid(string? id) => id is not null && IdPattern().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9_-]{16,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();
}
