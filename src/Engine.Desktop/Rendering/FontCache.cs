using System.Text;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// Rasterises each (font file, atlas size) with the content's glyph set on first use. A text with a
/// character the atlas lacks (typed, pasted, made by code) rebuilds that atlas with it before the text
/// is measured or drawn; a character the font itself lacks draws as '?'. A font that cannot be read is
/// logged once and replaced by the default font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>
    /// Characters a font's atlases take on beyond the content's. Typed text is a few characters; a text
    /// from elsewhere with thousands of distinct ones must not grow every atlas without end.
    /// </summary>
    public const int MaxAdded = 1024;

    private readonly Dictionary<(string File, int Size), LoadedFont> _fonts = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedSet<int>> _added = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<int>> _absent = new(StringComparer.Ordinal);
    private readonly List<LoadedFont> _retired = new();
    private readonly List<int> _missing = new();
    private readonly string? _defaultFontFile;
    private readonly string? _contentRoot;
    private int[]? _glyphs;
    private LoadedFont? _builtIn;

    /// <param name="defaultFontFile">The font for text that names none (null: the built-in pixel font).</param>
    /// <param name="contentRoot">Content whose texts make the glyph set.</param>
    public FontCache(string? defaultFontFile, string? contentRoot)
    {
        // Content fonts carry full paths: the same file under another spelling would be rasterised twice.
        _defaultFontFile = string.IsNullOrEmpty(defaultFontFile) ? defaultFontFile : Path.GetFullPath(defaultFontFile);
        _contentRoot = contentRoot;
    }

    /// <summary>Codepoints every atlas starts with (built on first use).</summary>
    public int[] Glyphs => _glyphs ??= GlyphSet.Build(_contentRoot);

    public IEnumerable<((string File, int Size) Key, LoadedFont Font)> Loaded => _fonts.Select(p => (p.Key, p.Value));

    /// <summary>Atlases built again because a text needed characters they lacked.</summary>
    public int Rebuilds { get; private set; }

    public LoadedFont For(Font? font, float fontSize) => For(font, fontSize, null);

    /// <summary>The atlas for a font and size, holding every character of <paramref name="text"/> that the font has.</summary>
    public LoadedFont For(Font? font, float fontSize, string? text)
    {
        string? file = font is not null && font ? font.File : _defaultFontFile;
        if (string.IsNullOrEmpty(file) || _failed.Contains(file))
        {
            return BuiltIn();
        }
        int size = FontSizes.AtlasSizeFor(fontSize);
        if (!_fonts.TryGetValue((file, size), out LoadedFont? loaded))
        {
            loaded = Load(file, size);
            if (loaded is null)
            {
                _failed.Add(file);
                return BuiltIn();
            }
            _fonts[(file, size)] = loaded;
        }
        if (text is not null && FindMissing(loaded, file, text))
        {
            LoadedFont? grown = Load(file, size);
            if (grown is not null)
            {
                Rebuilds++;
                // Quads of this frame may still point at the old atlas: it goes once they are drawn.
                _retired.Add(loaded);
                _fonts[(file, size)] = grown;
                loaded = grown;
            }
        }
        return loaded;
    }

    /// <summary>Frees atlases replaced by bigger ones; call once the batch that may use them has been drawn.</summary>
    public void ReleaseRetired()
    {
        foreach (LoadedFont f in _retired) { f.Dispose(); }
        _retired.Clear();
    }

    /// <summary>
    /// Notes the characters of <paramref name="text"/> that the atlas lacks and the font is not known to
    /// lack, for every atlas of the file built from now on; true when there are any.
    /// </summary>
    private bool FindMissing(LoadedFont atlas, string file, string text)
    {
        _missing.Clear();
        HashSet<int>? absent = _absent.GetValueOrDefault(file);
        SortedSet<int>? added = _added.GetValueOrDefault(file);
        foreach (Rune r in text.EnumerateRunes())
        {
            int c = r.Value;
            // ASCII is always there; line breaks and other controls are not drawn.
            if (c < 128 || Rune.IsControl(r) || atlas.Has(c) || absent?.Contains(c) == true)
            {
                continue;
            }
            // Past the limit only characters already taken on elsewhere still come in; the rest draw as '?'.
            if ((added?.Count ?? 0) + _missing.Count >= MaxAdded && added?.Contains(c) != true)
            {
                continue;
            }
            _missing.Add(c);
        }
        if (_missing.Count == 0)
        {
            return false;
        }
        if (added is null)
        {
            added = new SortedSet<int>();
            _added[file] = added;
        }
        foreach (int c in _missing) { added.Add(c); }
        return true;
    }

    private LoadedFont? Load(string file, int size)
    {
        if (!File.Exists(file))
        {
            Log.Error($"Font '{file}' is missing; drawing its text with the default font.");
            return null;
        }
        int[] glyphs = Glyphs;
        if (_added.TryGetValue(file, out SortedSet<int>? added) && added.Count > 0)
        {
            glyphs = glyphs.Concat(added).Distinct().Order().ToArray();
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font '{file}' cannot be read ({e.Message}); drawing its text with the default font.");
            return null;
        }
        LoadedFont? made = LoadedFont.Rasterise(bytes, size, glyphs);
        if (made is null)
        {
            Log.Error($"Font '{file}' cannot be read; drawing its text with the default font.");
            return null;
        }
        if (added is not null)
        {
            foreach (int c in added)
            {
                if (!made.Has(c))
                {
                    if (!_absent.TryGetValue(file, out HashSet<int>? absent)) { _absent[file] = absent = new HashSet<int>(); }
                    absent.Add(c);
                }
            }
        }
        return made;
    }

    private LoadedFont BuiltIn() => _builtIn ??= LoadedFont.FromLibrary(Raylib.GetFontDefault());

    public void Dispose()
    {
        ReleaseRetired();
        foreach (LoadedFont f in _fonts.Values) { f.Dispose(); }
        _fonts.Clear();
        _builtIn = null;
    }
}
