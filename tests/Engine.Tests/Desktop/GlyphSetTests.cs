/*
 * Checks which characters the glyph set holds: a fixed base of printable ASCII, plus the
 * characters that a content folder's JSON files use. Each test gets its own temporary folder,
 * because xUnit makes a new instance per test, and Dispose deletes it.
 */
using System.Text;
using Cratefall.Engine.Desktop;

namespace Cratefall.Engine.Tests.Desktop;

public sealed class GlyphSetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cf-glyphs-").FullName;

    [Theory]
    [InlineData('A', true)]
    [InlineData(' ', true)]
    [InlineData('~', true)]
    [InlineData('가', false)] // Hangul comes from the content or from what is typed, not up front
    [InlineData('ㄱ', false)]
    [InlineData('\n', false)]
    [InlineData('\u007f', false)]
    public void The_base_set_is_printable_ascii(char c, bool expected)
    {
        // BinarySearch only finds entries in a sorted array, so this leans on the base set being
        // in ascending order.
        Assert.Equal(expected, Array.BinarySearch(GlyphSet.BuildBase(), (int)c) >= 0);
        // Space (32) up to tilde (126) makes 126 - 32 + 1 = 95 characters.
        Assert.Equal(95, GlyphSet.BuildBase().Length);
    }

    [Fact]
    public void Content_texts_add_their_characters_escaped_or_not_and_in_any_file()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Data"));
        File.WriteAllText(Path.Combine(_dir, "Data", "Texts.json"), "{ \"똠\": [\"\\ud7a3 \\u00e9t\\u00e9\", \"ok\"] }", Encoding.UTF8);
        // The text breaks off inside a string, so a JSON parser would reject it, yet its … must
        // still be collected.
        File.WriteAllText(Path.Combine(_dir, "Broken.json"), "{ \"name\": \"café…", Encoding.UTF8);
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "ß", Encoding.UTF8);

        int[] glyphs = GlyphSet.Build(_dir);

        foreach (char c in "똠힣é…") { Assert.Contains((int)c, glyphs); }
        Assert.DoesNotContain((int)'ß', glyphs);
        Assert.Equal(glyphs.Order().Distinct(), glyphs);
        Assert.Equal(GlyphSet.BuildBase().Length + 4, glyphs.Length);
    }

    [Fact]
    public void A_missing_content_folder_gives_the_base_set()
    {
        Assert.Equal(GlyphSet.BuildBase(), GlyphSet.Build(Path.Combine(_dir, "nowhere")));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
