using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>What the renderer keeps in <see cref="Texture.NativeHandle"/>: the uploaded texture, or the mark that it failed.</summary>
internal sealed class LoadedTexture
{
    public LoadedTexture(Texture2D native) => Native = native;

    private LoadedTexture() { }

    public static LoadedTexture Broken { get; } = new();

    public Texture2D Native { get; }

    public bool IsBroken => Native.Id == 0;

    public long GpuBytes => (long)Native.Width * Native.Height * 4;
}
