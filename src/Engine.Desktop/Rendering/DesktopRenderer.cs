using System.Numerics;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>Draws a frame's <see cref="DrawList"/>: quads through the batcher, text from font atlases, clips as scissors.</summary>
internal sealed class DesktopRenderer : IDisposable
{
    /// <summary>The dark clear colour behind everything when no camera names one.</summary>
    public static readonly Color32 ClearColor = new(18, 18, 24, 255);

    private static readonly Color32 Magenta = new(255, 0, 255, 255);

    private readonly QuadBatch _batch = new();
    private readonly List<RectF> _clips = new();
    private int _textLines;

    public DesktopRenderer(FontCache fonts)
    {
        Fonts = fonts;
        Textures = new TextureCache();
    }

    public FontCache Fonts { get; }

    public TextureCache Textures { get; }

    public int LastDrawCalls { get; private set; }

    public int LastQuads { get; private set; }

    public int LastTextLines { get; private set; }

    public void Draw(DrawList? list, int screenWidth, int screenHeight)
    {
        _batch.BeginFrame();
        _clips.Clear();
        _textLines = 0;
        Color32 clear = list?.ClearColor is { } camera ? (Color32)camera with { A = 255 } : ClearColor;
        Raylib.ClearBackground(new Raylib_cs.Color(clear.R, clear.G, clear.B, clear.A));
        // Alpha accumulates as "over" so the frame stays opaque where it was cleared opaque.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, 1, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        if (list is not null)
        {
            foreach (DrawCommand c in list.Commands)
            {
                switch (c.Kind)
                {
                    case DrawCommandKind.Quad: DrawQuad(in c); break;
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
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        LastDrawCalls = _batch.DrawCalls;
        LastQuads = _batch.Quads;
        LastTextLines = _textLines;
    }

    private void DrawQuad(in DrawCommand c)
    {
        Color32 tint = c.Color;
        if (c.Texture is null || !c.Texture)
        {
            _batch.Draw(Rlgl.GetTextureIdDefault(), 0, 0, 1, 1, c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, tint);
            return;
        }
        LoadedTexture t = Textures.Get(c.Texture);
        if (t.IsBroken)
        {
            _batch.Draw(Rlgl.GetTextureIdDefault(), 0, 0, 1, 1, c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, Magenta with { A = tint.A });
            return;
        }
        if (c.HasCornerUvs)
        {
            _batch.Draw(t.Id, t.Uv(c.UvTopLeft), t.Uv(c.UvTopRight), t.Uv(c.UvBottomRight), t.Uv(c.UvBottomLeft),
                c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, tint);
            return;
        }
        RectF s = c.Source;
        _batch.Draw(t.Id, t.Uv(s.X, s.Y), t.Uv(s.XMax, s.Y), t.Uv(s.XMax, s.YMax), t.Uv(s.X, s.YMax),
            c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft, tint);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0)
        {
            return;
        }
        _textLines++;
        Fonts.For(c.Font, c.FontSize).Draw(_batch, c.Text, c.Position, c.FontSize, c.LetterSpacing, c.Color);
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
        long atlasBytes = 0, glyphBytes = 0;
        int atlases = 0;
        foreach ((_, LoadedFont f) in Fonts.Loaded)
        {
            atlases++;
            atlasBytes += f.AtlasBytes;
            glyphBytes += f.GlyphImageBytes;
        }
        return new RenderStats(LastQuads, LastTextLines, LastDrawCalls, Textures.Count, Textures.GpuBytes, atlases, atlasBytes, glyphBytes);
    }

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
    }
}
