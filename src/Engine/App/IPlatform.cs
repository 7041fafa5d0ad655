namespace Cratefall.Engine;

/// <summary>What the frame loop needs from the machine: window, input, drawing, frame pacing.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>Current size of the window's drawable area (or the virtual screen) in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    bool FullScreen { get; }

    /// <summary>True once the player asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Seconds since the previous frame by the machine's clock (headless hosts use a virtual clock).</summary>
    float MeasureFrameDelta();

    void SetResolution(int width, int height, bool fullScreen);

    void SetFramePacing(int targetFrameRate, bool vsync);

    /// <summary>Polls window events and input into <see cref="EngineHost.Input"/>; raises pause/focus through the host.</summary>
    void PollEvents(EngineHost host);

    /// <summary>Draws the frame.</summary>
    void Render(EngineHost host);

    /// <summary>Presents the frame and waits for the next one as the pacing says.</summary>
    void EndFrame(EngineHost host);

    /// <summary>Writes the last drawn frame to a PNG file; false when there is nothing to capture.</summary>
    bool TakeScreenshot(string file);

    void OpenUrl(string url);
}
