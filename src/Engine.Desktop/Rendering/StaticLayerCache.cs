using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// Keeps the picture of the frame's <see cref="StaticWorldLayer"/> (the scenery) between frames, so a frame
/// copies it once instead of blending every sprite of it again.
/// </summary>
/// <remarks>
/// The world is cut into square tiles of world pixels. One off-screen target, a tile wider and taller than
/// the window, holds the tiles the window shows; a tile's place in it wraps around (tile x modulo the
/// columns), so when the camera moves only the tiles coming into view are drawn. Each place remembers
/// exactly which quads it was drawn from, on which background and at which scale, and is drawn again when
/// any of that differs from the layer of this frame: it is never stale.
/// </remarks>
internal sealed class StaticLayerCache : IDisposable
{
    public const int TileSize = 128;

    private readonly List<int> _overlap = new();
    private Slot[] _slots = [];
    private uint _framebuffer;
    private Texture2D _texture;
    private int _cols, _rows;
    private (int Cols, int Rows) _refused;
    private StaticWorldLayer? _layer;
    private int _layerVersion;
    private int _stamp;

    private sealed class Slot
    {
        public bool Filled;
        public int TileX, TileY;
        /// <summary>The layer check (<see cref="_stamp"/>) this place was last found right in.</summary>
        public int Checked;
        public float PixelsPerUnit;
        public Color32 Background;
        public readonly List<DrawCommand> Quads = new();
    }

    /// <summary>Tiles drawn afresh by the last <see cref="Prepare"/>.</summary>
    public int TilesRendered { get; private set; }

    /// <summary>Bytes of the off-screen target.</summary>
    public long GpuBytes => _framebuffer == 0 ? 0 : (long)_texture.Width * _texture.Height * 4;

    /// <summary>
    /// Brings every tile the window shows up to date, drawing into the off-screen target (so call it before
    /// the frame's own target is bound). False when no target can be had at this size: draw the layer's
    /// commands directly then.
    /// </summary>
    public bool Prepare(StaticWorldLayer layer, int screenWidth, int screenHeight, DesktopRenderer renderer)
    {
        TilesRendered = 0;
        if (!EnsureTarget(Tiles(screenWidth) + 1, Tiles(screenHeight) + 1))
        {
            return false;
        }
        if (!ReferenceEquals(layer, _layer) || layer.Version != _layerVersion)
        {
            // Every place has to be checked against the changed layer.
            _layer = layer;
            _layerVersion = layer.Version;
            _stamp++;
        }
        Color32 background = (Color32)layer.Background with { A = 255 };
        (int x0, int y0, int x1, int y1) = VisibleTiles(layer.Offset, screenWidth, screenHeight);
        bool drawing = false;
        for (int ty = y0; ty <= y1; ty++)
        {
            for (int tx = x0; tx <= x1; tx++)
            {
                Slot slot = _slots[SlotIndex(tx, ty)];
                bool sameTile = slot.Filled && slot.TileX == tx && slot.TileY == ty;
                if (sameTile && slot.Checked == _stamp)
                {
                    continue;
                }
                CollectOverlap(layer, tx, ty);
                if (sameTile && slot.PixelsPerUnit == layer.PixelsPerUnit && slot.Background == background && SameQuads(slot.Quads, layer))
                {
                    slot.Checked = _stamp;
                    continue;
                }
                if (!drawing)
                {
                    renderer.BeginOffscreen(new RenderTexture2D { Id = _framebuffer, Texture = _texture });
                    drawing = true;
                }
                DrawTile(slot, tx, ty, layer, background, renderer);
                TilesRendered++;
            }
        }
        if (drawing)
        {
            renderer.EndOffscreen();
        }
        return true;
    }

    /// <summary>
    /// Copies the window's part of the kept picture onto the current target, one pixel to one pixel: at
    /// most four copies, split where the tile places wrap around. Under a software renderer a framebuffer
    /// copy costs far less than drawing the same pixels as a textured quad.
    /// </summary>
    public void Copy(StaticWorldLayer layer, int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        uint target = Rlgl.GetActiveFramebuffer();
        int wc = _cols * TileSize, hc = _rows * TileSize;
        int x0 = -(int)layer.Offset.X, y0 = -(int)layer.Offset.Y;
        Rlgl.BindFramebuffer(GlReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, target);
        for (int wx = 0, w; wx < screenWidth; wx += w)
        {
            int cx = Mod(x0 + wx, wc);
            w = Math.Min(screenWidth - wx, wc - cx);
            for (int wy = 0, h; wy < screenHeight; wy += h)
            {
                int cy = Mod(y0 + wy, hc);
                h = Math.Min(screenHeight - wy, hc - cy);
                // Framebuffer rows count from the bottom.
                int sy = hc - cy - h, dy = screenHeight - wy - h;
                BlitFramebuffer(cx, sy, cx + w, sy + h, wx, dy, wx + w, dy + h, GlColorBufferBit);
            }
        }
        Rlgl.BindFramebuffer(GlFramebuffer, target);
    }

    private const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    /// <summary>
    /// The graphics layer's copy between the bound framebuffers (its Raylib-cs 7.0.2 binding lacks the
    /// parameters). The library hands them on to glBlitFramebuffer as they are: corners, not sizes.
    /// </summary>
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private void DrawTile(Slot slot, int tx, int ty, StaticWorldLayer layer, Color32 background, DesktopRenderer renderer)
    {
        (int sx, int sy) = SlotOrigin(tx, ty);
        Raylib.BeginScissorMode(sx, sy, TileSize, TileSize);
        renderer.Flushed();
        Raylib.ClearBackground(new Raylib_cs.Color(background.R, background.G, background.B, background.A));
        var shift = new Vector2(sx - tx * TileSize, sy - ty * TileSize);
        slot.Quads.Clear();
        foreach (int i in _overlap)
        {
            DrawCommand q = layer.Sprites[i];
            renderer.DrawQuad(in q, shift);
            slot.Quads.Add(q);
        }
        Raylib.EndScissorMode();
        renderer.Flushed();
        slot.Filled = true;
        slot.TileX = tx;
        slot.TileY = ty;
        slot.Checked = _stamp;
        slot.PixelsPerUnit = layer.PixelsPerUnit;
        slot.Background = background;
    }

    private void CollectOverlap(StaticWorldLayer layer, int tx, int ty)
    {
        _overlap.Clear();
        var tile = new RectF(tx * TileSize, ty * TileSize, TileSize, TileSize);
        IReadOnlyList<RectF> bounds = layer.Bounds;
        for (int i = 0; i < bounds.Count; i++)
        {
            if (bounds[i].Overlaps(tile)) { _overlap.Add(i); }
        }
    }

    private bool SameQuads(List<DrawCommand> drawn, StaticWorldLayer layer)
    {
        if (drawn.Count != _overlap.Count) { return false; }
        for (int k = 0; k < drawn.Count; k++)
        {
            DrawCommand a = drawn[k], b = layer.Sprites[_overlap[k]];
            if (!ReferenceEquals(a.Texture, b.Texture) || a.Source != b.Source || a.Color != b.Color
                || a.TopLeft != b.TopLeft || a.TopRight != b.TopRight || a.BottomRight != b.BottomRight || a.BottomLeft != b.BottomLeft)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The tiles (inclusive) that cover the window at this offset.</summary>
    private static (int X0, int Y0, int X1, int Y1) VisibleTiles(Vector2 offset, int screenWidth, int screenHeight)
    {
        int ox = (int)offset.X, oy = (int)offset.Y;
        return (FloorDiv(-ox, TileSize), FloorDiv(-oy, TileSize), FloorDiv(screenWidth - 1 - ox, TileSize), FloorDiv(screenHeight - 1 - oy, TileSize));
    }

    private int SlotIndex(int tx, int ty) => Mod(ty, _rows) * _cols + Mod(tx, _cols);

    private (int X, int Y) SlotOrigin(int tx, int ty) => (Mod(tx, _cols) * TileSize, Mod(ty, _rows) * TileSize);

    private static int Tiles(int pixels) => (pixels + TileSize - 1) / TileSize;

    private static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>A target of cols × rows tiles, made again when the window's size needs another.</summary>
    private bool EnsureTarget(int cols, int rows)
    {
        if (_framebuffer != 0 && cols == _cols && rows == _rows)
        {
            return true;
        }
        if (_refused == (cols, rows))
        {
            return false;
        }
        Release();
        int w = cols * TileSize, h = rows * TileSize;
        unsafe
        {
            uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            uint fbo = tex == 0 ? 0 : Rlgl.LoadFramebuffer();
            if (fbo != 0)
            {
                Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            }
            if (fbo == 0 || !Rlgl.FramebufferComplete(fbo))
            {
                if (fbo != 0) { Rlgl.UnloadFramebuffer(fbo); }
                if (tex != 0) { Rlgl.UnloadTexture(tex); }
                _refused = (cols, rows);
                Log.Warning($"No off-screen target of {w}×{h} pixels for the scenery; drawing it every frame.");
                return false;
            }
            _framebuffer = fbo;
            _texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _cols = cols;
        _rows = rows;
        _slots = new Slot[cols * rows];
        for (int i = 0; i < _slots.Length; i++) { _slots[i] = new Slot(); }
        return true;
    }

    private void Release()
    {
        if (_framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(_framebuffer);
            Rlgl.UnloadTexture(_texture.Id);
        }
        _framebuffer = 0;
        _texture = default;
        _slots = [];
        _cols = _rows = 0;
    }

    public void Dispose() => Release();
}
