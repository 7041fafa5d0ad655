namespace Cratefall.Engine.Desktop;

/// <summary>Turns a clip rectangle (window pixels, top-left origin) into whole scissor pixels on the screen.</summary>
internal static class ScissorRect
{
    /// <summary>Rounds outward to whole pixels, then trims to the screen; an empty clip stays empty.</summary>
    public static (int X, int Y, int Width, int Height) ToPixels(RectF clip, int screenWidth, int screenHeight)
    {
        int x0 = Math.Clamp((int)MathF.Floor(clip.X + 0.001f), 0, screenWidth);
        int y0 = Math.Clamp((int)MathF.Floor(clip.Y + 0.001f), 0, screenHeight);
        int x1 = Math.Clamp((int)MathF.Ceiling(clip.XMax - 0.001f), 0, screenWidth);
        int y1 = Math.Clamp((int)MathF.Ceiling(clip.YMax - 0.001f), 0, screenHeight);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
