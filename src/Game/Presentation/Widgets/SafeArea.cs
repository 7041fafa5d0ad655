/*
 * Converts the screen's safe area from pixels into anchor fractions of the canvas and gives them
 * to each rectangle in _rects. It applies them once on creation, then compares the area every
 * update and reapplies only when it differs from the last one used.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Fits chosen rectangles into the screen's safe area and follows its changes.</summary>
public class SafeArea : Behaviour
{
    public RectTransform[] _rects = Array.Empty<RectTransform>();
    public Canvas? _canvas;
    public RectF lastSafeArea;

    protected override void OnCreate() => ApplySafeArea();

    protected override void OnUpdate()
    {
        if (Current() != lastSafeArea)
        {
            ApplySafeArea();
        }
    }

    public void ApplySafeArea()
    {
        RectF safe = Current();
        RectF pixels = _canvas!.PixelRect;
        float w = pixels.Width;
        float h = pixels.Height;
        // Anchors run from 0 to 1: a safe area starting at x = 100 on a 2000 pixel wide canvas
        // gives 0.05.
        var min = new Vector2(safe.X / w, safe.Y / h);
        var max = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        foreach (RectTransform r in _rects)
        {
            r.AnchorMin = min;
            r.AnchorMax = max;
        }
        // Remembering the applied area is what stops OnUpdate from repeating the work each frame.
        lastSafeArea = safe;
    }

    /// <summary>The screen's safe area in pixels.</summary>
    protected virtual RectF Current()
    {
        (Vector2 position, Vector2 size) = Screen.SafeArea;
        return new RectF(position.X, position.Y, size.X, size.Y);
    }
}
