using System.Globalization;

namespace Cratefall.Engine;

/// <summary>Editing helpers that treat a user-perceived character (a text element) as one unit.</summary>
internal static class TextElements
{
    public static int Count(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>Index of the text element boundary before <paramref name="index"/>.</summary>
    public static int Previous(string s, int index)
    {
        int prev = 0, i = 0;
        while (i < s.Length && i < index)
        {
            prev = i;
            i += StringInfo.GetNextTextElementLength(s, i);
        }
        return index <= 0 ? 0 : prev;
    }

    public static int Next(string s, int index) =>
        index >= s.Length ? s.Length : index + StringInfo.GetNextTextElementLength(s, index);

    /// <summary>The first <paramref name="count"/> text elements of <paramref name="s"/>.</summary>
    public static string Take(string s, int count)
    {
        int i = 0;
        for (int n = 0; n < count && i < s.Length; n++) { i += StringInfo.GetNextTextElementLength(s, i); }
        return s[..i];
    }

    /// <summary>Drops control characters (line breaks, tabs): the field is one line.</summary>
    public static string Printable(string s)
    {
        if (!s.Any(char.IsControl)) { return s; }
        return string.Concat(s.Where(c => !char.IsControl(c)));
    }
}
