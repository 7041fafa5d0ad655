using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// An orthographic 2D camera looking at its transform's x/y. <see cref="OrthographicSize"/> is half the
/// visible height in world units; 5.4 shows 100 pixels per unit on a 1080-pixel-high window.
/// "Screen" points are window pixels from the top-left corner.
/// </summary>
public sealed class Camera2D : Behaviour
{
    private float _orthographicSize = 5.4f;
    private Color _backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);

    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value > 0 ? value : _orthographicSize; }

    /// <summary>The colour the backend clears the window with (see <see cref="DrawList.ClearColor"/>).</summary>
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>The main camera: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera2D? Main => EngineHost.TryCurrent?.GetModule<RenderModule>()?.MainCamera;

    internal int Sequence { get; set; }

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * _orthographicSize);

    /// <summary>Visible width and height in world units.</summary>
    public Vector2 ViewSize => new(2f * _orthographicSize * Screen.Width / MathF.Max(1, Screen.Height), 2f * _orthographicSize);

    /// <summary>The visible world rectangle.</summary>
    public RectF ViewRect
    {
        get
        {
            Vector2 size = ViewSize;
            Vector3 p = Transform.Position;
            return new RectF(p.X - size.X * 0.5f, p.Y - size.Y * 0.5f, size.X, size.Y);
        }
    }

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(new Vector2(world.X, world.Y), Screen.Width, Screen.Height);

    public Vector2 WorldToScreen(Vector2 world, int screenWidth, int screenHeight)
    {
        Vector3 c = Transform.Position;
        float ppu = screenHeight / (2f * _orthographicSize);
        return new Vector2(screenWidth * 0.5f + (world.X - c.X) * ppu, screenHeight * 0.5f - (world.Y - c.Y) * ppu);
    }

    /// <summary>A window pixel (top-left origin) to the world; z is 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        Vector3 c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - Screen.Width * 0.5f) / ppu, c.Y - (screen.Y - Screen.Height * 0.5f) / ppu, 0f);
    }

    /// <summary>A touch position (canvas units, bottom-left origin) to the world.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint) =>
        ScreenToWorld(CanvasScaling.CanvasToWindow(canvasPoint, Screen.Width, Screen.Height));

    /// <summary>A world point to canvas units (bottom-left origin), where touches and UI live.</summary>
    public Vector2 WorldToCanvas(Vector3 world) =>
        CanvasScaling.WindowToCanvas(WorldToScreen(world), Screen.Width, Screen.Height);

    protected override void OnEnable() => RenderModule.Of(this)?.AddCamera(this);

    protected override void OnDisable() => RenderModule.Of(this)?.RemoveCamera(this);
}
