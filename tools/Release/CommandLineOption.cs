namespace Cratefall.Release;

/// <summary>One option of a server's command line, as its --help describes it.</summary>
/// <param name="Value">The value's placeholder ("&lt;port&gt;"), or null for a switch that takes none.</param>
internal sealed record CommandLineOption(string Name, string? Value, string Description, string? Default)
{
    /// <summary>The values an option of an enumerated type accepts, as --help lists them.</summary>
    public IReadOnlyList<string> Choices =>
        Value is { } v && v.Contains('|', StringComparison.Ordinal) ? v.Trim('<', '>').Split('|') : [];
}
