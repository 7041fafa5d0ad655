/*
 * Gives the window test a screen whose places, colours and reactions are known, so that they can
 * be checked in a screenshot. Update turns the host's input into the state (Presses, Typed and
 * Scroll), and LateUpdate draws that state into the render module's draw list. The public
 * rectangles and colours serve both the drawing and the checks. The font and the textures may be
 * null, and a null texture leaves its picture out.
 */
using System.Numerics;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>
/// A tiny hand-drawn screen for the window test: a button, two labels, a text field, a clipped scroll
/// list and a gauge, laid out in window pixels and driven by the engine's input state.
/// </summary>
internal sealed class ProbeWidgets : IEngineModule
{
    public static readonly RectF Button = new(100, 80, 200, 80);
    public static readonly RectF LatinLabel = new(100, 200, 500, 40);
    public static readonly RectF KoreanLabel = new(100, 250, 500, 40);
    public static readonly RectF Field = new(100, 320, 420, 50);
    public static readonly RectF Gauge = new(100, 420, 500, 40);
    public static readonly RectF Viewport = new(760, 80, 300, 300);
    public const float RowHeight = 60f;
    public const int Rows = 12;
    public const float WheelStep = 40f;
    public const float GaugeFill = 0.6f;
    public const float TextSize = 32f;
    public const string LatinText = "Hello Cratefall";
    public const string KoreanText = "안녕하세요";

    public static readonly Color32 ButtonIdle = new(90, 90, 110);
    public static readonly Color32 ButtonPressed = new(40, 200, 90);
    public static readonly Color32 FieldBack = new(240, 240, 240);
    public static readonly Color32 FieldInk = new(10, 10, 10);
    public static readonly Color32 GaugeBack = new(60, 60, 60);
    public static readonly Color32 GaugeFront = new(230, 170, 30);
    public static readonly Color32 ViewportBack = new(35, 35, 45);
    public static readonly Color32 RowA = new(200, 60, 60);
    public static readonly Color32 RowB = new(60, 60, 200);

    public static readonly RectF Sprite = new(1100, 420, 80, 80);
    public static readonly RectF Mirrored = new(1190, 420, 80, 80);
    public static readonly RectF Checker = new(1100, 520, 80, 80);
    public static readonly RectF BrokenSprite = new(1190, 520, 80, 80);
    /// <summary>
    /// The order matters: QuadrantPixel adds 2 for the lower half and 1 for the right half, so
    /// pixel (5, 2) takes index 1, green.
    /// </summary>
    public static readonly Color32[] Quadrants = [new(220, 30, 30), new(30, 200, 30), new(30, 30, 220), new(230, 220, 40)];

    /// <summary>8×8: red top-left, green top-right, blue bottom-left, yellow bottom-right.</summary>
    public static Color32 QuadrantPixel(int x, int y) => Quadrants[(y < 4 ? 0 : 2) + (x < 4 ? 0 : 1)];

    /// <summary>2×2: white on the diagonal from the top-left, black off it.</summary>
    public static Color32 CheckerPixel(int x, int y) => x == y ? new Color32(255, 255, 255) : new Color32(0, 0, 0);

    private readonly EngineHost _host;
    private readonly Font? _font;

    public ProbeWidgets(EngineHost host, Font? font)
    {
        _host = host;
        _font = font;
    }

    public Texture? QuadrantTexture { get; set; }

    public Texture? CheckerTexture { get; set; }

    public Texture? BrokenTexture { get; set; }

    public int Presses { get; private set; }

    public string Typed { get; private set; } = string.Empty;

    public float Scroll { get; private set; }

    public static Color32 RowColor(int row) => row % 2 == 0 ? RowA : RowB;

    public void Update(float dt)
    {
        InputState input = _host.Input;
        int w = _host.Platform.ScreenWidth, h = _host.Platform.ScreenHeight;
        foreach (Touch t in input.Touches)
        {
            // Touches arrive in canvas units while the widgets lie in window pixels, hence the
            // conversion. Only the Began phase counts, so a finger held down over many updates is
            // one press.
            if (t.Phase == TouchPhase.Began && Button.Contains(CanvasScaling.CanvasToWindow(t.Position, w, h)))
            {
                Presses++;
            }
        }
        // New text is appended before Backspace is handled, so when both arrive in one update the
        // key removes the last character just typed.
        Typed += input.TypedText;
        if (input.WasPressed(Key.Backspace) && Typed.Length > 0)
        {
            Typed = Typed[..^1];
        }
        // The furthest scroll puts the last row at the bottom edge: 12 rows of 60 less the height
        // of 300 gives 420.
        float max = Rows * RowHeight - Viewport.Height;
        // A negative wheel value moves down the list: from 0, a wheel of -1 gives 40, while +1
        // stays clamped at 0.
        Scroll = Math.Clamp(Scroll - input.Wheel * WheelStep, 0, max);
    }

    public void LateUpdate(float dt)
    {
        // Needs a RenderModule on the host; without one this line throws.
        DrawList d = _host.GetModule<RenderModule>()!.DrawList;
        // Presses never goes down, so the button keeps its pressed colour after the first press.
        d.AddQuad(null, default, Button, Presses > 0 ? ButtonPressed : ButtonIdle);
        d.AddText(_font, LatinText, TextSize, LatinLabel.Min, Color.White);
        d.AddText(_font, KoreanText, TextSize, KoreanLabel.Min, Color.White);
        d.AddQuad(null, default, Field, FieldBack);
        d.AddText(_font, Typed, TextSize, Field.Min + new Vector2(8, 8), FieldInk);
        d.AddQuad(null, default, Gauge, GaugeBack);
        // Covers 0.6 of the 500 pixels, so the front colour runs from x = 100 to x = 400.
        d.AddQuad(null, default, Gauge with { Width = Gauge.Width * GaugeFill }, GaugeFront);
        d.AddQuad(null, default, Viewport, ViewportBack);
        // All rows are submitted and the clip cuts those outside. At a scroll of 40, row 0 spans y
        // = 40 to 100 and only its part below 80 shows.
        d.PushClip(Viewport);
        for (int i = 0; i < Rows; i++)
        {
            d.AddQuad(null, default, new RectF(Viewport.X, Viewport.Y + i * RowHeight - Scroll, Viewport.Width, RowHeight), RowColor(i));
        }
        d.PopClip();
        if (QuadrantTexture is not null)
        {
            var src = new RectF(0, 0, 8, 8);
            d.AddQuad(QuadrantTexture, src, Sprite, Color.White);
            RectF m = Mirrored;
            // Swapping the left and right corners flips the picture sideways, so its red quarter
            // appears at the top right.
            d.AddQuad(QuadrantTexture, src, new Vector2(m.XMax, m.Y), new Vector2(m.X, m.Y), new Vector2(m.X, m.YMax), new Vector2(m.XMax, m.YMax), Color.White);
        }
        if (CheckerTexture is not null) { d.AddQuad(CheckerTexture, new RectF(0, 0, 2, 2), Checker, Color.White); }
        if (BrokenTexture is not null) { d.AddQuad(BrokenTexture, new RectF(0, 0, 4, 4), BrokenSprite, Color.White); }
    }
}
