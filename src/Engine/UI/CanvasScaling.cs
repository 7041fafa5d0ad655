using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Screen-space canvases are scaled from the 1920×1080 reference so that the whole reference fits;
/// the extra space of a wider or taller window goes to the longer axis.
/// </summary>
public static class CanvasScaling
{
    public static readonly Vector2 ReferenceSize = new(1920f, 1080f);

    /// <summary>Window pixels per canvas unit.</summary>
    public static float ScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) { return 1f; }
        return MathF.Min(screenWidth / ReferenceSize.X, screenHeight / ReferenceSize.Y);
    }

    /// <summary>The canvas size in canvas units for a window.</summary>
    public static Vector2 CanvasSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) { return ReferenceSize; }
        float s = ScaleFactor(screenWidth, screenHeight);
        return new Vector2(screenWidth / s, screenHeight / s);
    }

    /// <summary>Window pixels (top-left origin) to canvas units (bottom-left origin): what platforms report as touch positions.</summary>
    public static Vector2 WindowToCanvas(Vector2 windowPixel, int screenWidth, int screenHeight)
    {
        float s = ScaleFactor(screenWidth, screenHeight);
        return new Vector2(windowPixel.X / s, (screenHeight - windowPixel.Y) / s);
    }

    /// <summary>Canvas units (bottom-left origin) to window pixels (top-left origin).</summary>
    public static Vector2 CanvasToWindow(Vector2 canvasPoint, int screenWidth, int screenHeight)
    {
        float s = ScaleFactor(screenWidth, screenHeight);
        return new Vector2(canvasPoint.X * s, screenHeight - canvasPoint.Y * s);
    }

    /// <summary>The matrix taking canvas units to window pixels.</summary>
    public static Matrix3x2 CanvasToWindowMatrix(int screenWidth, int screenHeight)
    {
        float s = ScaleFactor(screenWidth, screenHeight);
        return new Matrix3x2(s, 0, 0, -s, 0, screenHeight);
    }
}
