namespace Cratefall.Engine;

/// <summary>A TTF font file; the renderer rasterises glyphs once per size.</summary>
public sealed class Font : EngineObject
{
    internal Font(string file)
    {
        File = file;
        Name = Path.GetFileNameWithoutExtension(file);
    }

    public string File { get; }

    /// <summary>Owned by the render backend.</summary>
    public object? NativeHandle { get; set; }
}
