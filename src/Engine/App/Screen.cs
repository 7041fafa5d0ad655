using System.Numerics;

namespace Cratefall.Engine;

/// <summary>The window's drawable area.</summary>
public static class Screen
{
    public static int Width => EngineHost.Current.Platform.ScreenWidth;

    public static int Height => EngineHost.Current.Platform.ScreenHeight;

    public static bool FullScreen => EngineHost.Current.Platform.FullScreen;

    /// <summary>Requests a new window size; on the desktop full screen is honoured as a windowed size request.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) =>
        EngineHost.Current.Platform.SetResolution(width, height, fullScreen);

    /// <summary>The area not covered by notches or system bars: the whole window on the desktop.</summary>
    public static (Vector2 Position, Vector2 Size) SafeArea => (Vector2.Zero, new Vector2(Width, Height));
}
