/*
 * Finds a font in the content folder and remembers the answer for the current content database, so
 * the folder is searched again only when the host's database object changes.
 */
namespace Cratefall.Engine;

/// <summary>The bundled font ("Font/&lt;file&gt;.ttf" in the content), looked up once per content folder.</summary>
internal static class DefaultFont
{
    private static ContentDatabase? _for;
    private static Font? _font;

    public static Font? Get()
    {
        EngineHost? host = EngineHost.TryCurrent;
        if (host is null) { return null; }
        ContentDatabase db = host.Content;
        if (!ReferenceEquals(db, _for))
        {
            _for = db;
            // A missing font is remembered as well, so the warning appears once per database.
            _font = null;
            string dir = Path.Combine(db.Root, "Font");
            string? file = Directory.Exists(dir)
                ? Directory.EnumerateFiles(dir, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault()
                : null;
            if (file is not null)
            {
                _font = db.Load<Font>("Font/" + Path.GetFileNameWithoutExtension(file));
            }
            else
            {
                Log.Warning("No bundled font under Font/; text uses the renderer's built-in font.");
            }
        }
        return _font;
    }
}
