/*
 * Turns slash-separated text into an immutable path object, or into an error message that says
 * which rule failed. Parse and ForUser both go through TryParse, which is the one caller of the
 * private constructor, so an instance exists only after the count and segment checks have passed.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;

namespace Cratefall.Backend.Protocol;

/// <summary>
/// A validated document path: collection and document names alternating, an even number of
/// segments, such as <c>users/{uid}/Skin/Quorvel</c>.
/// </summary>
public sealed partial class DocumentPath
{
    /// <summary>
    /// Together with the even-count rule this allows 2, 4, 6 or 8 segments, so at most four
    /// collection and document pairs.
    /// </summary>
    public const int MaxSegments = 8;

    /// <summary>
    /// Shown to callers in errors, so it must change together with SegmentPattern.
    /// </summary>
    public const string SegmentRule = "a path segment is 1 to 64 characters of A-Z, a-z, 0-9, '_' and '-'.";

    /// <summary>
    /// Keeps the array it is given and checks nothing; TryParse must have validated the segments
    /// first.
    /// </summary>
    private DocumentPath(string[] segments)
    {
        Segments = segments;
        Text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments { get; }

    /// <summary>The canonical text, segments joined by '/'.</summary>
    public string Text { get; }

    /// <summary>The user id when the path lies under <c>users/{uid}</c>, otherwise null.</summary>
    public string? OwnerUserId => Segments.Count >= 2 && Segments[0] == "users" ? Segments[1] : null;

    /// <summary>
    /// Null or empty text also ends in a FormatException, carrying the message from TryParse.
    /// </summary>
    public static DocumentPath Parse(string text) =>
        TryParse(text, out var path, out var error) ? path : throw new FormatException(error);

    public static bool TryParse(string? text, [NotNullWhen(true)] out DocumentPath? path, [NotNullWhen(false)] out string? error)
    {
        path = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "The document path is empty.";
            return false;
        }

        // Split keeps empty entries, so "/users/u1" gives three segments and fails the even count,
        // while "a//b/c" gives four and fails on the empty one.
        var segments = text.Split('/');
        if (segments.Length > MaxSegments)
        {
            error = $"A document path has at most {MaxSegments} segments.";
            return false;
        }

        if (segments.Length % 2 != 0)
        {
            error = "A document path alternates collection and document names, so it has an even number of segments.";
            return false;
        }

        foreach (var segment in segments)
        {
            if (!SegmentPattern().IsMatch(segment))
            {
                error = $"Invalid path segment \"{FieldJson.Clip(segment)}\": {SegmentRule}";
                return false;
            }
        }

        path = new DocumentPath(segments);
        error = null;
        return true;
    }

    /// <summary>The path of a user's document: <c>users/{uid}/{collection}/{document}</c>.</summary>
    public static DocumentPath ForUser(string userId, string collection, string document) =>
        Parse($"users/{userId}/{collection}/{document}");

    public override string ToString() => Text;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex SegmentPattern();
}
