/*
 * Turns the live scene into one ordered draw list per frame. Cameras, sprites, canvases and layout
 * groups are kept in lists through the internal add and remove methods, and the late update then
 * runs layout, clears the list, draws the main camera's sprites and finally the sorted canvases.
 * World quads go in first, so the UI covers them. The draw list, the sorted canvas list and the UI
 * context are reused between frames.
 */
using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Builds the frame's <see cref="DrawList"/> after the after-update callbacks: the main camera's
/// sprites, then the canvases. The platform draws the list in <see cref="IPlatform.Render"/>.
/// Also keeps the live cameras, sprites, canvases and layout groups of its host.
/// </summary>
public sealed class RenderModule : IEngineModule
{
    private readonly EngineHost _host;
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Camera2D> _cameras = new();
    private readonly List<GridLayoutGroup> _layouts = new();
    private readonly List<Canvas> _sortedCanvases = new();
    private readonly WorldDrawer _world = new();
    private readonly ApproximateTextMeasurer _fallbackMeasurer = new();
    private UiDrawContext? _ctx;
    /// <summary>
    /// Last number handed out, shared by sprites, canvases and cameras; the first is 1, which
    /// leaves 0 to mean not numbered yet.
    /// </summary>
    private int _sequence;

    public RenderModule(EngineHost host)
    {
        _host = host;
        RefreshCanvasSize();
    }

    /// <summary>This frame's commands, rebuilt every LateUpdate.</summary>
    public DrawList DrawList { get; } = new();

    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;

    /// <summary>
    /// The first active camera tagged MainCamera wins; without one, the first active camera in the
    /// list serves, and null means none is active.
    /// </summary>
    public Camera2D? MainCamera
    {
        get
        {
            Camera2D? first = null;
            foreach (Camera2D c in _cameras)
            {
                if (!c.IsActiveAndEnabled) { continue; }
                if (c.CompareTag("MainCamera")) { return c; }
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled root canvases in drawing order (sort order, then the order they were enabled in).</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        // The same list is refilled and returned by each call, so a result holds only until the
        // next call.
        _sortedCanvases.Clear();
        foreach (Canvas c in _canvases)
        {
            if (c.IsActiveAndEnabled && c.IsRoot && c.SceneObject.RectTransform is not null) { _sortedCanvases.Add(c); }
        }
        // List.Sort is not stable, so Sequence must break ties: with equal sorting orders, canvas
        // 3 draws before canvas 7, which covers it.
        _sortedCanvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        return _sortedCanvases;
    }

    internal static RenderModule? Of(Component c) => c.SceneObject.World.Host.GetModule<RenderModule>();

    internal void AddSprite(SpriteRenderer s)
    {
        // A sprite keeps its first number when enabled again, so toggling it does not change its
        // place among equals.
        if (s.Sequence == 0) { s.Sequence = ++_sequence; }
        _sprites.Add(s);
    }

    internal void RemoveSprite(SpriteRenderer s) => _sprites.Remove(s);

    internal void AddCanvas(Canvas c)
    {
        // Unlike a sprite, a canvas gets a new number each time it is added and so moves above
        // others of equal sorting order.
        c.Sequence = ++_sequence;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void AddCamera(Camera2D c)
    {
        c.Sequence = ++_sequence;
        _cameras.Add(c);
    }

    internal void RemoveCamera(Camera2D c) => _cameras.Remove(c);

    internal void AddLayout(GridLayoutGroup g) => _layouts.Add(g);

    internal void RemoveLayout(GridLayoutGroup g) => _layouts.Remove(g);

    /// <summary>Applies the canvas size of the current window and runs the layout groups.</summary>
    public void UpdateLayout()
    {
        RefreshCanvasSize();
        // Indexing lets SetLayout change the list without the exception a foreach would throw.
        for (int i = 0; i < _layouts.Count; i++)
        {
            if (_layouts[i].IsActiveAndEnabled) { _layouts[i].SetLayout(); }
        }
    }

    private void RefreshCanvasSize() =>
        RectTransform.CanvasRootSize = CanvasScaling.CanvasSize(_host.Platform.ScreenWidth, _host.Platform.ScreenHeight);

    public void LateUpdate(float dt) => Build();

    /// <summary>Rebuilds <see cref="DrawList"/> from the current scene.</summary>
    public void Build()
    {
        // Layout runs first so that the canvases are drawn with this frame's window size and
        // positions.
        UpdateLayout();
        DrawList.Clear();
        int w = _host.Platform.ScreenWidth, h = _host.Platform.ScreenHeight;
        Camera2D? cam = MainCamera;
        // Without an active camera the clear colour stays null and no sprites are drawn, but the
        // canvases still are.
        if (cam is not null)
        {
            DrawList.ClearColor = cam.BackgroundColor;
            _world.Draw(cam, _sprites, _host.Project, w, h, DrawList);
        }
        ITextMeasurer measurer = _host.GetService<ITextMeasurer>() ?? _fallbackMeasurer;
        // The context is bound to its measurer, so it is replaced only when the service returns a
        // different instance.
        if (_ctx is null || !ReferenceEquals(_ctx.Measurer, measurer)) { _ctx = new UiDrawContext(DrawList, measurer); }
        UiDrawContext ctx = _ctx;
        Matrix3x2 toWindow = CanvasScaling.CanvasToWindowMatrix(w, h);
        Vector2 size = CanvasScaling.CanvasSize(w, h);
        IReadOnlyList<Canvas> canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            UiRenderer.DrawCanvas(canvases[i], toWindow, size, ctx);
        }
    }
}
