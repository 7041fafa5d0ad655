using System.Text;
using Cratefall.Engine.Desktop;

namespace Cratefall.Engine.Tests.Desktop;

public sealed class GlyphSetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cf-glyphs-").FullName;

    [Fact]
    public void The_common_hangul_set_has_2350_distinct_syllables_in_unicode_order()
    {
        int[] syllables = GlyphSet.KsX1001Syllables().ToArray();

        Assert.Equal(GlyphSet.KsX1001SyllableCount, syllables.Length);
        Assert.Equal(syllables.Length, syllables.Distinct().Count());
        Assert.Equal(syllables.Order(), syllables);
        Assert.Equal('가', syllables[0]);
        Assert.Equal('힝', syllables[^1]);
    }

    [Theory]
    [InlineData('가', true)]
    [InlineData('안', true)]
    [InlineData('녕', true)]
    [InlineData('똠', false)] // a real syllable the common set leaves out
    [InlineData('힣', false)]
    [InlineData('ㄱ', true)]  // compatibility jamo, typed one key at a time
    [InlineData('ㆎ', true)]
    [InlineData('A', true)]
    [InlineData('~', true)]
    [InlineData('\n', false)]
    public void The_base_set_holds_ascii_jamo_and_the_common_syllables(char c, bool expected)
    {
        Assert.Equal(expected, Array.BinarySearch(GlyphSet.BuildBase(), (int)c) >= 0);
    }

    [Fact]
    public void The_base_set_is_ascii_plus_jamo_plus_syllables()
    {
        Assert.Equal(95 + 94 + 2350, GlyphSet.BuildBase().Length);
    }

    [Fact]
    public void Content_texts_add_their_characters_escaped_or_not_and_in_any_file()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Data"));
        File.WriteAllText(Path.Combine(_dir, "Data", "Texts.json"), "{ \"똠\": [\"\\ud7a3 \\u00e9t\\u00e9\", \"ok\"] }", Encoding.UTF8);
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
