using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>Uploads pictures on first use with point filtering; a picture that cannot be read is logged once and drawn magenta.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly List<(Texture Owner, LoadedTexture Loaded)> _loaded = new();

    public int Count => _loaded.Count;

    public long GpuBytes => _loaded.Sum(t => t.Loaded.GpuBytes);

    public LoadedTexture Get(Texture texture)
    {
        if (texture.NativeHandle is LoadedTexture known)
        {
            return known;
        }
        LoadedTexture loaded = Load(texture);
        texture.NativeHandle = loaded;
        if (!loaded.IsBroken)
        {
            _loaded.Add((texture, loaded));
        }
        return loaded;
    }

    private static LoadedTexture Load(Texture texture)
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
        Texture2D native = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (native.Id == 0)
        {
            Log.Error($"Picture '{texture.File}' cannot be uploaded; drawing magenta.");
            return LoadedTexture.Broken;
        }
        Raylib.SetTextureFilter(native, TextureFilter.Point);
        Raylib.SetTextureWrap(native, TextureWrap.Clamp);
        return new LoadedTexture(native);
    }

    public void Dispose()
    {
        foreach ((Texture owner, LoadedTexture loaded) in _loaded)
        {
            Raylib.UnloadTexture(loaded.Native);
            if (ReferenceEquals(owner.NativeHandle, loaded)) { owner.NativeHandle = null; }
        }
        _loaded.Clear();
    }
}
