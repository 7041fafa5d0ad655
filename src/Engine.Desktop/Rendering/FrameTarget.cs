using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// The off-screen picture each frame is drawn into before it goes to the window, so the last frame
/// can be read back at any time (the window's back buffer is undefined after presenting).
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    private RenderTexture2D _target;

    public bool HasFrame { get; private set; }

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) { Raylib.UnloadRenderTexture(_target); }
            _target = Raylib.LoadRenderTexture(width, height);
            HasFrame = false;
        }
        Raylib.BeginTextureMode(_target);
    }

    public void End()
    {
        Raylib.EndTextureMode();
        HasFrame = true;
    }

    /// <summary>Copies the picture to the window, one pixel to one pixel.</summary>
    public void Blit()
    {
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Writes the last frame to a PNG file.</summary>
    public bool Save(string file)
    {
        if (!HasFrame)
        {
            return false;
        }
        Raylib_cs.Image image = Raylib.LoadImageFromTexture(_target.Texture);
        if (!Raylib.IsImageValid(image))
        {
            return false;
        }
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) { Directory.CreateDirectory(dir); }
        bool ok = Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        return ok;
    }

    public void Dispose()
    {
        if (_target.Id != 0) { Raylib.UnloadRenderTexture(_target); }
        _target = default;
        HasFrame = false;
    }
}
