namespace Cratefall.Engine.Desktop;

/// <summary>Keeps requested window sizes on the monitor.</summary>
internal static class WindowSizing
{
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    /// <summary>
    /// Clamps a requested windowed size to the monitor, keeping the aspect ratio when it has to shrink.
    /// An unknown monitor (0×0) leaves the size as asked, within the minimum.
    /// </summary>
    public static (int Width, int Height) Clamp(int width, int height, int monitorWidth, int monitorHeight)
    {
        width = Math.Max(width, MinWidth);
        height = Math.Max(height, MinHeight);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (width, height);
        }
        double scale = Math.Min(1.0, Math.Min((double)monitorWidth / width, (double)monitorHeight / height));
        int w = Math.Clamp((int)Math.Floor(width * scale), Math.Min(MinWidth, monitorWidth), monitorWidth);
        int h = Math.Clamp((int)Math.Floor(height * scale), Math.Min(MinHeight, monitorHeight), monitorHeight);
        return (w, h);
    }
}
