using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// Rasterises each (font file, atlas size) once with the shared glyph set. A font that cannot be read
/// is logged once and replaced by the default font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private readonly Dictionary<(string File, int Size), LoadedFont> _fonts = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly string? _defaultFontFile;
    private readonly string? _contentRoot;
    private int[]? _glyphs;
    private LoadedFont? _builtIn;

    /// <param name="defaultFontFile">The font for text that names none (null: the built-in pixel font).</param>
    /// <param name="contentRoot">Content whose texts add to the glyph set.</param>
    public FontCache(string? defaultFontFile, string? contentRoot)
    {
        _defaultFontFile = defaultFontFile;
        _contentRoot = contentRoot;
    }

    /// <summary>Codepoints rasterised into every atlas (built on first use).</summary>
    public int[] Glyphs => _glyphs ??= GlyphSet.Build(_contentRoot);

    public IEnumerable<((string File, int Size) Key, LoadedFont Font)> Loaded => _fonts.Select(p => (p.Key, p.Value));

    public LoadedFont For(Font? font, float fontSize)
    {
        string? file = font is not null && font ? font.File : _defaultFontFile;
        if (string.IsNullOrEmpty(file) || _failed.Contains(file))
        {
            return BuiltIn();
        }
        int size = FontSizes.AtlasSizeFor(fontSize);
        if (_fonts.TryGetValue((file, size), out LoadedFont? loaded))
        {
            return loaded;
        }
        LoadedFont? made = Load(file, size);
        if (made is null)
        {
            _failed.Add(file);
            return BuiltIn();
        }
        _fonts[(file, size)] = made;
        return made;
    }

    private LoadedFont? Load(string file, int size)
    {
        if (!File.Exists(file))
        {
            Log.Error($"Font '{file}' is missing; drawing its text with the default font.");
            return null;
        }
        int[] glyphs = Glyphs;
        Raylib_cs.Font native = Raylib.LoadFontEx(file, size, glyphs, glyphs.Length);
        if (native.Texture.Id == 0 || native.GlyphCount == 0)
        {
            Log.Error($"Font '{file}' cannot be read; drawing its text with the default font.");
            return null;
        }
        return new LoadedFont(native, owned: true, smooth: true);
    }

    private LoadedFont BuiltIn() => _builtIn ??= new LoadedFont(Raylib.GetFontDefault(), owned: false, smooth: false);

    public void Dispose()
    {
        foreach (LoadedFont f in _fonts.Values) { f.Dispose(); }
        _fonts.Clear();
        _builtIn = null;
    }
}
