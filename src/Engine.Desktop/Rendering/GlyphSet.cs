using System.Text;
using System.Text.Json;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// The characters a font atlas starts with: printable ASCII and whatever the content's texts use. Any
/// other character (typed or pasted by the player, made up by code) is added to an atlas the first time
/// a text shows it (<see cref="FontCache"/>), so atlases stay the size of what is really shown.
/// </summary>
internal static class GlyphSet
{
    public static int[] Build(string? contentRoot)
    {
        var set = new SortedSet<int>(BuildBase());
        if (contentRoot is not null && Directory.Exists(contentRoot))
        {
            foreach (string file in Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories))
            {
                AddContentText(file, set);
            }
        }
        return set.ToArray();
    }

    /// <summary>Printable ASCII, 32–126.</summary>
    public static int[] BuildBase() => Enumerable.Range(32, 127 - 32).ToArray();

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
