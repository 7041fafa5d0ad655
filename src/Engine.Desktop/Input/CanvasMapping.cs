using System.Numerics;

namespace Cratefall.Engine.Desktop;

/// <summary>Window pixels (top-left origin) to reference-canvas units (1920 wide, bottom-left origin).</summary>
internal static class CanvasMapping
{
    public const float ReferenceWidth = 1920f;

    public static Vector2 ToCanvas(Vector2 windowPixels, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return Vector2.Zero;
        }
        float scale = ReferenceWidth / screenWidth;
        return new Vector2(windowPixels.X * scale, (screenHeight - windowPixels.Y) * scale);
    }
}
