using System.Diagnostics;

namespace Cratefall.Engine;

/// <summary>
/// A platform with no window: a virtual screen, no drawing (or a renderer a test installs), scripted
/// input written straight into the host's input state. Used by tests and by the game's headless mode.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;
    private int _targetFrameRate = 60;

    public HeadlessPlatform(int width = 1280, int height = 720, bool realTimePacing = false)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        RealTimePacing = realTimePacing;
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool FullScreen { get; private set; }
    public bool CloseRequested { get; set; }

    /// <summary>When true the loop sleeps to the target frame rate (the game's headless mode).</summary>
    public bool RealTimePacing { get; }

    /// <summary>Resolution requests, in order, for tests.</summary>
    public List<(int Width, int Height, bool FullScreen)> ResolutionRequests { get; } = new();

    /// <summary>Called once per frame to draw (tests may install a recording renderer).</summary>
    public Action<EngineHost>? Renderer { get; set; }

    /// <summary>Called before the input state is advanced, for scripted input.</summary>
    public Action<EngineHost>? InputScript { get; set; }

    public List<string> OpenedUrls { get; } = new();

    public float MeasureFrameDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float d = (float)(now - _last);
        _last = now;
        return d;
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ResolutionRequests.Add((width, height, fullScreen));
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
    }

    public void SetFramePacing(int targetFrameRate, bool vsync) => _targetFrameRate = targetFrameRate;

    public void PollEvents(EngineHost host) => InputScript?.Invoke(host);

    public void Render(EngineHost host) => Renderer?.Invoke(host);

    public void EndFrame(EngineHost host)
    {
        if (!RealTimePacing || _targetFrameRate <= 0)
        {
            return;
        }
        double frame = 1.0 / _targetFrameRate;
        double elapsed = _clock.Elapsed.TotalSeconds - _last;
        if (elapsed < frame)
        {
            Thread.Sleep(TimeSpan.FromSeconds(frame - elapsed));
        }
    }

    public bool TakeScreenshot(string file) => false;

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Dispose() { }
}
