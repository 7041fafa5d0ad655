using Cratefall.Engine.Desktop;
using Xunit.Abstractions;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Glyph atlases in a real window: the content's characters up front, anything else once a text shows it.</summary>
[Collection(DesktopCollection.Name)]
public sealed class FontAtlasWindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _content = Directory.CreateTempSubdirectory("cf-font-content-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("cf-font-data-").FullName;

    public FontAtlasWindowTests(ITestOutputHelper output) => _out = output;

    [WindowFact]
    public void Font_atlases_hold_what_the_content_says_and_grow_by_what_a_text_brings()
    {
        DisplayServer.Ensure();
        Directory.CreateDirectory(Path.Combine(_content, "Data"));
        File.WriteAllText(Path.Combine(_content, "Data", "Texts.json"), "{ \"hello\": \"가나다\" }");
        string font = Directory.EnumerateFiles(Path.Combine(RepoPaths.GameContent, "Font"), "*.ttf").Order(StringComparer.Ordinal).First();
        var seen = new List<string>();
        WindowThread.Run(() =>
        {
            using var platform = new DesktopPlatform(new DesktopPlatformOptions { DataDir = _data, ContentRoot = _content, DefaultFontFile = font, Size = (640, 360), KeepStoredSize = true });
            FontCache fonts = platform.Fonts;
            LoadedFont start = fonts.For(null, 32);
            seen.Add($"start {start.GlyphCount} glyphs, 가 {start.Has('가')}, 똠 {start.Has('똠')}");

            // A syllable the content never uses (typed, say) and a character the font lacks.
            LoadedFont grown = fonts.For(null, 32, "똠 漢");
            seen.Add($"grown {grown.GlyphCount} glyphs, 똠 {grown.Has('똠')}, 漢 {grown.Has('漢')}, rebuilds {fonts.Rebuilds}");
            LoadedFont again = fonts.For(null, 32, "漢똠");
            seen.Add($"again same {ReferenceEquals(again, grown)}, rebuilds {fonts.Rebuilds}");
            // An atlas built later starts with what was added.
            LoadedFont other = fonts.For(null, 16, "똠");
            seen.Add($"other size 똠 {other.Has('똠')}, rebuilds {fonts.Rebuilds}");
            // A flood of new characters the font has grows the atlas once and only up to the limit; the rest draw as '?'.
            int[] syllables = Enumerable.Range(0xAC00, 11172).ToArray();
            using LoadedFont all = LoadedFont.Rasterise(File.ReadAllBytes(font), 16, syllables)!;
            string flood = string.Concat(syllables.Where(c => all.Has(c) && c != '가' && c != '나' && c != '다' && c != '똠').Take(FontCache.MaxAdded + 100).Select(c => (char)c));
            LoadedFont flooded = fonts.For(null, 32, flood);
            int drawable = flood.Count(c => flooded.Has(c));
            fonts.For(null, 32, flood);
            seen.Add($"flood: {drawable} of {flood.Length} drawable, rebuilds {fonts.Rebuilds}");
            fonts.ReleaseRetired();
        }, TimeSpan.FromSeconds(60));

        foreach (string s in seen) { _out.WriteLine(s); }
        Assert.Equal(
        [
            "start 98 glyphs, 가 True, 똠 False",
            "grown 99 glyphs, 똠 True, 漢 False, rebuilds 1",
            "again same True, rebuilds 1",
            "other size 똠 True, rebuilds 1",
            // 똠 and 漢 were taken on before: the flood brings the rest up to the limit.
            $"flood: {FontCache.MaxAdded - 2} of {FontCache.MaxAdded + 100} drawable, rebuilds 2",
        ], seen);
    }

    public void Dispose()
    {
        Directory.Delete(_content, recursive: true);
        Directory.Delete(_data, recursive: true);
    }
}
