using System.Numerics;

namespace Cratefall.Engine.Desktop;

/// <summary>Window pixels (top-left origin) to canvas units (bottom-left origin), with the canvases' own scaling.</summary>
internal static class CanvasMapping
{
    public static Vector2 ToCanvas(Vector2 windowPixels, int screenWidth, int screenHeight) =>
        CanvasScaling.WindowToCanvas(windowPixels, screenWidth, screenHeight);
}
