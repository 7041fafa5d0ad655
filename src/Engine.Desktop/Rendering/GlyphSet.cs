using System.Text;
using System.Text.Json;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// The characters every font atlas holds: printable ASCII, whatever the content's texts use, the 2,350
/// common Hangul syllables (KS X 1001) and the compatibility jamo, so typed Korean shows too.
/// </summary>
internal static class GlyphSet
{
    public const int KsX1001SyllableCount = 2350;

    private static readonly Lazy<int[]> BaseSet = new(BuildBase);

    public static int[] Build(string? contentRoot)
    {
        var set = new SortedSet<int>(BaseSet.Value);
        if (contentRoot is not null && Directory.Exists(contentRoot))
        {
            foreach (string file in Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories))
            {
                AddContentText(file, set);
            }
        }
        return set.ToArray();
    }

    /// <summary>ASCII 32–126, compatibility jamo U+3131–U+318E and the KS X 1001 syllables, sorted.</summary>
    public static int[] BuildBase()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) { set.Add(c); }
        for (int c = 0x3131; c <= 0x318E; c++) { set.Add(c); }
        foreach (int c in KsX1001Syllables()) { set.Add(c); }
        return set.ToArray();
    }

    /// <summary>The Hangul rows of KS X 1001 (lead bytes 0xB0–0xC8), decoded through EUC-KR.</summary>
    public static IEnumerable<int> KsX1001Syllables()
    {
        Encoding euckr = CodePages.EucKr;
        byte[] pair = new byte[2];
        for (int lead = 0xB0; lead <= 0xC8; lead++)
        {
            for (int trail = 0xA1; trail <= 0xFE; trail++)
            {
                pair[0] = (byte)lead;
                pair[1] = (byte)trail;
                string s = euckr.GetString(pair);
                if (s.Length == 1 && s[0] is >= '\uAC00' and <= '\uD7A3')
                {
                    yield return s[0];
                }
            }
        }
    }

    private static void AddContentText(string file, SortedSet<int> set)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        ReadOnlySpan<byte> json = bytes.AsSpan();
        if (json.StartsWith(Encoding.UTF8.Preamble)) { json = json[Encoding.UTF8.Preamble.Length..]; }
        AddJsonText(json, set);
    }

    private static void AddJsonText(ReadOnlySpan<byte> json, SortedSet<int> set)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                {
                    AddNonAscii(reader.GetString(), set);
                }
            }
        }
        catch (JsonException)
        {
            // A damaged file still tells which characters it wants.
            AddNonAscii(Encoding.UTF8.GetString(json), set);
        }
    }

    private static void AddNonAscii(string? text, SortedSet<int> set)
    {
        if (text is null) { return; }
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value >= 128 && !Rune.IsControl(r) && !Rune.IsWhiteSpace(r))
            {
                set.Add(r.Value);
            }
        }
    }
}
