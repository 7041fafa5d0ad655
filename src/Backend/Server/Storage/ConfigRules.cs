/*
 * Checks a configuration key and value without touching a store: Validate returns quietly when
 * both fit and throws on the first breach, key before value.
 */
using System.Text.RegularExpressions;

namespace Cratefall.Backend.Server.Storage;

/// <summary>Shape rules of remote configuration keys and values.</summary>
public static partial class ConfigRules
{
    public const int MaxValueLength = 4096;

    public const string KeyRule = "a configuration key is 1 to 64 characters of A-Z, a-z, 0-9, '_', '.' and '-'.";

    public static bool IsValidKey(string? key) => key is not null && KeyPattern().IsMatch(key);

    /// <summary>Throws <see cref="ArgumentException"/> for a key or value a store must not keep.</summary>
    public static void Validate(string key, string value)
    {
        if (!IsValidKey(key))
        {
            // A null key lands here too, since IsValidKey returns false for it; the fallback to
            // empty text gives Clip a string to work on.
            throw new ArgumentException($"Invalid key \"{Protocol.FieldJson.Clip(key ?? "")}\": {KeyRule}", nameof(key));
        }

        ArgumentNullException.ThrowIfNull(value);
        // Exactly 4096 UTF-16 units still pass.
        if (value.Length > MaxValueLength)
        {
            throw new ArgumentException($"A configuration value has at most {MaxValueLength} characters.", nameof(value));
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();
}
