namespace Cratefall.Engine;

/// <summary>A picture file. The renderer uploads its pixels on first draw; headless hosts read only its size.</summary>
public sealed class Texture : EngineObject
{
    internal Texture(string file, int width, int height)
    {
        File = file;
        Width = width;
        Height = height;
        Name = Path.GetFileNameWithoutExtension(file);
    }

    /// <summary>A texture with no file behind it (generated pictures, benchmarks); the renderer draws it as a placeholder.</summary>
    public static Texture Generated(string name, int width, int height) =>
        new(string.Empty, width, height) { Name = name, IsPlaceholder = true };

    /// <summary>Full path of the picture file on disk (empty for generated textures).</summary>
    public string File { get; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>True when the file could not be read; the renderer draws a magenta placeholder.</summary>
    public bool IsPlaceholder { get; internal set; }

    /// <summary>Owned by the render backend (uploaded texture).</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Reads width and height from a PNG header without decoding the picture.</summary>
    internal static Texture FromPng(string file)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using FileStream fs = System.IO.File.OpenRead(file);
            if (fs.Read(head) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[12] == (byte)'I' && head[13] == (byte)'H')
            {
                int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
                int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
                return new Texture(file, w, h);
            }
            Log.Error($"'{file}' is not a PNG picture; drawing a placeholder.");
        }
        catch (IOException e)
        {
            Log.Error($"'{file}' cannot be read ({e.Message}); drawing a placeholder.");
        }
        return new Texture(file, 8, 8) { IsPlaceholder = true };
    }
}
