using System.Numerics;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// Draws a frame's <see cref="DrawList"/>: quads through the batcher, text from font atlases, clips as
/// scissors, and the scenery (<see cref="DrawList.StaticLayer"/>) from the picture kept of it.
/// </summary>
internal sealed class DesktopRenderer : IDisposable
{
    /// <summary>The dark clear colour behind everything when no camera names one.</summary>
    public static readonly Color32 ClearColor = new(18, 18, 24, 255);

    private static readonly Color32 Magenta = new(255, 0, 255, 255);

    private readonly QuadBatch _batch = new();
    private readonly List<RectF> _clips = new();
    private readonly StaticLayerCache _layers = new();
    private DrawList? _last;
    private int _lastWidth, _lastHeight;
    private int _textLines;

    public DesktopRenderer(FontCache fonts)
    {
        Fonts = fonts;
        Textures = new TextureCache();
    }

    public FontCache Fonts { get; }

    public TextureCache Textures { get; }

    /// <summary>Keep the scenery's picture between frames (off: every sprite is drawn every frame, as a check).</summary>
    public bool CacheStaticLayers { get; set; } = true;

    /// <summary>True once a frame has been drawn, so <see cref="Screenshot"/> has something to write.</summary>
    public bool HasFrame => _last is not null;

    public int LastDrawCalls { get; private set; }

    public int LastQuads { get; private set; }

    public int LastTextLines { get; private set; }

    /// <summary>Commands of the last frame that came from the kept picture instead of being drawn.</summary>
    public int LastKeptCommands { get; private set; }

    /// <summary>Scenery tiles the last frame had to draw afresh.</summary>
    public int LastTilesRendered { get; private set; }

    /// <summary>Draws the frame onto the window (between the window's begin and end of drawing).</summary>
    public void DrawFrame(DrawList? list, int screenWidth, int screenHeight)
    {
        bool kept = PrepareLayer(list, screenWidth, screenHeight);
        Draw(list, screenWidth, screenHeight, kept);
        _last = list;
        _lastWidth = screenWidth;
        _lastHeight = screenHeight;
    }

    /// <summary>
    /// Draws the last frame's list once more into an off-screen picture and writes it to a PNG file; the
    /// window's own picture cannot be read back after it was presented.
    /// </summary>
    public bool Screenshot(string file)
    {
        if (_last is null)
        {
            return false;
        }
        RenderTexture2D target = Raylib.LoadRenderTexture(_lastWidth, _lastHeight);
        if (!Raylib.IsRenderTextureValid(target))
        {
            return false;
        }
        try
        {
            bool kept = PrepareLayer(_last, _lastWidth, _lastHeight);
            Raylib.BeginTextureMode(target);
            Draw(_last, _lastWidth, _lastHeight, kept);
            Raylib.EndTextureMode();
            Raylib_cs.Image image = Raylib.LoadImageFromTexture(target.Texture);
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
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private bool PrepareLayer(DrawList? list, int screenWidth, int screenHeight)
    {
        LastTilesRendered = 0;
        if (!CacheStaticLayers || list?.StaticLayer is not { } layer)
        {
            return false;
        }
        bool ok = _layers.Prepare(layer, screenWidth, screenHeight, this);
        LastTilesRendered = _layers.TilesRendered;
        return ok;
    }

    private void Draw(DrawList? list, int screenWidth, int screenHeight, bool layerKept)
    {
        _batch.BeginFrame();
        _clips.Clear();
        _textLines = 0;
        StaticWorldLayer? layer = layerKept ? list!.StaticLayer : null;
        if (layer is null)
        {
            Color32 clear = list?.ClearColor is { } camera ? (Color32)camera with { A = 255 } : ClearColor;
            Raylib.ClearBackground(new Raylib_cs.Color(clear.R, clear.G, clear.B, clear.A));
        }
        int first = 0;
        if (layer is not null)
        {
            // The kept picture covers the whole window, background included.
            _layers.Copy(layer, screenWidth, screenHeight);
            first = layer.CommandCount;
        }
        BeginBlending();
        if (list is not null)
        {
            List<DrawCommand> commands = list.Commands;
            for (int i = first; i < commands.Count; i++)
            {
                DrawCommand c = commands[i];
                switch (c.Kind)
                {
                    case DrawCommandKind.Quad: DrawQuad(in c, Vector2.Zero); break;
                    case DrawCommandKind.Text: DrawText(in c); break;
                    case DrawCommandKind.PushClip: PushClip(c.Clip, screenWidth, screenHeight); break;
                    case DrawCommandKind.PopClip: PopClip(screenWidth, screenHeight); break;
                }
            }
        }
        if (_clips.Count > 0)
        {
            Raylib.EndScissorMode();
        }
        EndBlending();
        Fonts.ReleaseRetired();
        LastDrawCalls = _batch.DrawCalls;
        LastQuads = _batch.Quads;
        LastTextLines = _textLines;
        LastKeptCommands = first;
    }

    /// <summary>Starts drawing into an off-screen target with the frame's blending.</summary>
    internal void BeginOffscreen(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        BeginBlending();
        _batch.Flushed();
    }

    internal void EndOffscreen()
    {
        EndBlending();
        Raylib.EndTextureMode();
        _batch.Flushed();
    }

    /// <summary>The batch was flushed by someone else (a scissor change): the next quad starts a new draw call.</summary>
    internal void Flushed() => _batch.Flushed();

    private static void BeginBlending()
    {
        // Alpha accumulates as "over" so the frame stays opaque where it was cleared opaque.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, 1, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndBlending()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>One quad of the list, moved by <paramref name="shift"/> pixels.</summary>
    internal void DrawQuad(in DrawCommand c, Vector2 shift)
    {
        Color32 tint = c.Color;
        Vector2 tl = c.TopLeft + shift, tr = c.TopRight + shift, br = c.BottomRight + shift, bl = c.BottomLeft + shift;
        if (c.Texture is null || !c.Texture)
        {
            _batch.Draw(Rlgl.GetTextureIdDefault(), 0, 0, 1, 1, tl, tr, br, bl, tint);
            return;
        }
        LoadedTexture t = Textures.Get(c.Texture);
        if (t.IsBroken)
        {
            _batch.Draw(Rlgl.GetTextureIdDefault(), 0, 0, 1, 1, tl, tr, br, bl, Magenta with { A = tint.A });
            return;
        }
        if (c.HasCornerUvs)
        {
            _batch.Draw(t.Id, t.Uv(c.UvTopLeft), t.Uv(c.UvTopRight), t.Uv(c.UvBottomRight), t.Uv(c.UvBottomLeft), tl, tr, br, bl, tint);
            return;
        }
        RectF s = c.Source;
        _batch.Draw(t.Id, t.Uv(s.X, s.Y), t.Uv(s.XMax, s.Y), t.Uv(s.XMax, s.YMax), t.Uv(s.X, s.YMax), tl, tr, br, bl, tint);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0)
        {
            return;
        }
        _textLines++;
        Fonts.For(c.Font, c.FontSize, c.Text).Draw(_batch, c.Text, c.Position, c.FontSize, c.LetterSpacing, c.Color);
    }

    private void PushClip(RectF clip, int screenWidth, int screenHeight)
    {
        _clips.Add(clip);
        Scissor(clip, screenWidth, screenHeight);
    }

    private void PopClip(int screenWidth, int screenHeight)
    {
        if (_clips.Count == 0)
        {
            return;
        }
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
        {
            Scissor(_clips[^1], screenWidth, screenHeight);
        }
        else
        {
            Raylib.EndScissorMode();
            _batch.Flushed();
        }
    }

    private void Scissor(RectF clip, int screenWidth, int screenHeight)
    {
        (int x, int y, int w, int h) = ScissorRect.ToPixels(clip, screenWidth, screenHeight);
        Raylib.BeginScissorMode(x, y, w, h);
        _batch.Flushed();
    }

    public RenderStats Stats()
    {
        long atlasBytes = 0;
        int atlases = 0;
        foreach ((_, LoadedFont f) in Fonts.Loaded)
        {
            atlases++;
            atlasBytes += f.AtlasBytes;
        }
        return new RenderStats(LastQuads, LastTextLines, LastDrawCalls, Textures.Count, Textures.GpuBytes, atlases, atlasBytes)
        {
            KeptCommands = LastKeptCommands,
            TilesRendered = LastTilesRendered,
            LayerBytes = _layers.GpuBytes,
        };
    }

    public void Dispose()
    {
        _layers.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
