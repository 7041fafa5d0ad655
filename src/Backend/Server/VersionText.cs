/*
 * Checks and orders version texts. Validation and comparison both go through TryParse, which tests
 * the shape with a pattern and then converts the parts, so they agree on what counts as valid.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Cratefall.Backend.Server;

/// <summary>The game's version text: major.minor.patch, three non-negative integers such as 1.2.3.</summary>
public static partial class VersionText
{
    public const string Rule = "a version is major.minor.patch: three whole numbers separated by '.', such as 1.2.3";

    public static bool IsValid(string? text) => TryParse(text, out _);

    public static bool TryParse(string? text, out (int Major, int Minor, int Patch) version)
    {
        version = default;
        if (text is null || !Pattern().IsMatch(text))
        {
            return false;
        }

        var parts = text.Split('.');
        // The pattern's $ also accepts one final newline. NumberStyles.None refuses it, so
        // "1.2.3\n" is found invalid here.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var patch))
        {
            return false;
        }

        version = (major, minor, patch);
        return true;
    }

    /// <summary>Compares part by part; both must be valid.</summary>
    public static int Compare(string left, string right)
    {
        if (!TryParse(left, out var a) || !TryParse(right, out var b))
        {
            throw new ArgumentException("Both versions must be major.minor.patch.");
        }

        // Tuples compare major, then minor, then patch as numbers, so 1.10.0 ranks above 1.9.9.
        return a.CompareTo(b);
    }

    /// <summary>
    /// Nine digits at most keep each part within int: 999999999 is below 2147483647.
    /// </summary>
    [GeneratedRegex("^[0-9]{1,9}\\.[0-9]{1,9}\\.[0-9]{1,9}$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
