using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// The root of a UI tree. Canvases draw after the world in ascending <see cref="SortingOrder"/>
/// (ties: the one enabled first draws first); inside a canvas later siblings draw on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    public CanvasRenderMode RenderMode { get => _renderMode; set => _renderMode = value; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => CanvasScaling.ScaleFactor(Screen.Width, Screen.Height);

    /// <summary>The canvas size in canvas units (1920×1080 or larger along one axis).</summary>
    public Vector2 Size => CanvasScaling.CanvasSize(Screen.Width, Screen.Height);

    /// <summary>The window area the canvas covers, in pixels.</summary>
    public RectF PixelRect => new(0, 0, Screen.Width, Screen.Height);

    /// <summary>True for a canvas whose object has no rectangle parent (nested canvases draw with their parent).</summary>
    public bool IsRoot => Transform.Parent is not RectTransform;

    internal int Sequence { get; set; }

    protected override void OnCreate()
    {
        // A root canvas always covers the whole canvas area.
        if (IsRoot && SceneObject.RectTransform is { } rt)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
        }
    }

    protected override void OnEnable() => RenderModule.Of(this)?.AddCanvas(this);

    protected override void OnDisable() => RenderModule.Of(this)?.RemoveCanvas(this);
}
