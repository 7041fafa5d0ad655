/*
 * Gives each picture a place on the graphics card and remembers it in the picture's own
 * NativeHandle, so a repeated Get returns without loading. Load decodes the file and tries
 * PlaceOnPage first; a null from there leads to a texture of the picture's own. Failures yield the
 * shared Broken mark. Dispose releases both kinds of texture and clears the handles it set, so a
 * later Get loads the picture again.
 */
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// Uploads pictures on first use with point filtering, onto a shared page when they fit (opening another
/// page when the pages are full); a picture that cannot be read is logged once and drawn magenta. The
/// decoded pixels are freed once uploaded.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly List<(Texture Owner, LoadedTexture Loaded)> _loaded = new();
    private readonly List<TexturePage> _pages = new();

    public int Count => _loaded.Count;

    public int Pages => _pages.Count;

    /// <summary>
    /// Nothing is counted twice: a picture on a page reports 0 bytes of its own.
    /// </summary>
    public long GpuBytes => _pages.Sum(p => p.GpuBytes) + _loaded.Sum(t => t.Loaded.GpuBytes);

    public LoadedTexture Get(Texture texture)
    {
        if (texture.NativeHandle is LoadedTexture known)
        {
            return known;
        }
        LoadedTexture loaded = Load(texture);
        // Broken is stored as well, which keeps a failed file from being tried and logged again on
        // the next Get. It stays out of _loaded, having no texture to free or count.
        texture.NativeHandle = loaded;
        if (!loaded.IsBroken)
        {
            _loaded.Add((texture, loaded));
        }
        return loaded;
    }

    private LoadedTexture Load(Texture texture)
    {
        if (texture.IsPlaceholder || string.IsNullOrEmpty(texture.File))
        {
            // The content loader has already named the file; a generated texture has none to name.
            return LoadedTexture.Broken;
        }
        if (!File.Exists(texture.File))
        {
            Log.Error($"Picture '{texture.File}' is missing; drawing magenta.");
            return LoadedTexture.Broken;
        }
        Raylib_cs.Image image = Raylib.LoadImage(texture.File);
        if (!Raylib.IsImageValid(image))
        {
            Log.Error($"Picture '{texture.File}' cannot be decoded; drawing magenta.");
            return LoadedTexture.Broken;
        }
        try
        {
            // Four bytes per pixel is also what LoadedTexture.GpuBytes assumes for a texture of
            // its own.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (PlaceOnPage(image) is { } placed)
            {
                return placed;
            }
            Texture2D own = Raylib.LoadTextureFromImage(image);
            if (own.Id == 0)
            {
                Log.Error($"Picture '{texture.File}' cannot be uploaded; drawing magenta.");
                return LoadedTexture.Broken;
            }
            Raylib.SetTextureFilter(own, TextureFilter.Point);
            Raylib.SetTextureWrap(own, TextureWrap.Clamp);
            return new LoadedTexture(own.Id, 0, 0, own.Width, own.Height, own.Width, own.Height, ownsTexture: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private LoadedTexture? PlaceOnPage(Raylib_cs.Image image)
    {
        // Null means "not on a page", not a failure; Load then uploads the picture separately.
        if (image.Width > TexturePage.MaxSide || image.Height > TexturePage.MaxSide)
        {
            return null;
        }
        foreach (TexturePage page in _pages)
        {
            if (page.TryAdd(image, out int x, out int y))
            {
                return new LoadedTexture(page.Id, x, y, image.Width, image.Height, TexturePage.Size, TexturePage.Size, ownsTexture: false);
            }
        }
        // The new page joins _pages only once it has taken the picture; otherwise it is disposed
        // at once, as nothing else would release it.
        var fresh = new TexturePage();
        if (!fresh.TryAdd(image, out int fx, out int fy))
        {
            fresh.Dispose();
            return null;
        }
        _pages.Add(fresh);
        return new LoadedTexture(fresh.Id, fx, fy, image.Width, image.Height, TexturePage.Size, TexturePage.Size, ownsTexture: false);
    }

    public void Dispose()
    {
        foreach ((Texture owner, LoadedTexture loaded) in _loaded)
        {
            if (loaded.OwnsTexture)
            {
                // Only the id and size were kept, so the texture value is rebuilt from them for
                // the unload call.
                Raylib.UnloadTexture(new Texture2D { Id = loaded.Id, Width = loaded.PageWidth, Height = loaded.PageHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
            // Cleared only while it still holds this entry, so a handle set by someone else since
            // then survives.
            if (ReferenceEquals(owner.NativeHandle, loaded)) { owner.NativeHandle = null; }
        }
        _loaded.Clear();
        foreach (TexturePage page in _pages) { page.Dispose(); }
        _pages.Clear();
    }
}
