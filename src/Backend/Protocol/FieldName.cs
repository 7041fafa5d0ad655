/*
 * Checks document field names against one pattern, either as a yes or no answer or by throwing.
 */
using System.Text.RegularExpressions;

namespace Cratefall.Backend.Protocol;

/// <summary>Rules for document field names.</summary>
public static partial class FieldName
{
    public const int MaxLength = 64;

    public const string Rule = "a field name is 1 to 64 characters of A-Z, a-z, 0-9 and '_'.";

    public static bool IsValid(string? name) => name is not null && Pattern().IsMatch(name);

    /// <summary>
    /// Throws ArgumentException for null as well; paramName should be the caller's own parameter
    /// name, since the exception reports it.
    /// </summary>
    public static void Validate(string name, string paramName)
    {
        if (!IsValid(name))
        {
            throw new ArgumentException($"Invalid field name \"{name}\": {Rule}", paramName);
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
