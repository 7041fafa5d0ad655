namespace Cratefall.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the world in window space, scaled from the 1920×1080 reference.</summary>
    ScreenSpaceOverlay = 0,
}
