namespace Cratefall.Engine.Desktop;

/// <summary>The window's size and mode as the player left it.</summary>
internal sealed record WindowSettings(int Width, int Height, bool FullScreen)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static WindowSettings Default { get; } = new(DefaultWidth, DefaultHeight, false);
}
