/*
 * Decides whether analytics names and values are acceptable by null, pattern and length checks,
 * and holds a batch limit for callers to apply.
 */
using System.Text.RegularExpressions;

namespace Cratefall.Backend.Protocol;

/// <summary>Rules for analytics event names, parameter names and values.</summary>
public static partial class AnalyticsRules
{
    public const int MaxValueLength = 100;

    public const int MaxBatchSize = 500;

    public const string NameRule = "an event or parameter name is a letter followed by up to 39 of A-Z, a-z, 0-9 and '_'.";

    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>
    /// Length counts UTF-16 code units; an empty value passes, null does not.
    /// </summary>
    public static bool IsValidValue(string? value) => value is not null && value.Length <= MaxValueLength;

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
