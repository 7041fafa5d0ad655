using System.Diagnostics;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// The desktop window: resizable, windowed at the size stored from last time (1280×720 at first),
/// F11 toggles borderless full screen, 60 frames per second without vsync. Minimising pauses the game
/// and takes its focus; restoring gives both back. While minimised the game keeps running (a match
/// goes on for the others in the room) but draws nothing. The game's own resolution request is honoured
/// as a windowed size, clamped to the monitor: the desktop never forces full screen on the player.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private const int DefaultFrameRate = 60;
    private static int _open;

    private readonly DesktopPlatformOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly DesktopInput _input = new();
    private readonly FontCache _fonts;
    private readonly DesktopRenderer _renderer;
    private readonly RaylibAudioBackend _audio;
    private (int Width, int Height) _windowedSize;
    private double _last;
    private bool _minimised;
    private bool _closeRequested;
    private bool _drawing;
    private bool _disposed;
    private double _drawMs;
    private double _presentMs;
    private int _targetFrameRate = DefaultFrameRate;
    private long _frameStart = Stopwatch.GetTimestamp();

    public DesktopPlatform(DesktopPlatformOptions options)
    {
        if (Interlocked.Exchange(ref _open, 1) == 1)
        {
            throw new InvalidOperationException("Only one desktop window can be open at a time.");
        }
        if (DisplayProbe.Problem() is { } problem)
        {
            Interlocked.Exchange(ref _open, 0);
            throw new InvalidOperationException($"No window can be opened: {problem}.");
        }
        _options = options;
        WindowSettings stored = WindowSettingsStore.Load(options.DataDir);
        (int w, int h) = options.Size ?? (stored.Width, stored.Height);
        NativeLog.Install();
        SoftwareRendererThreads.Apply();
        // Without "always run" the library stops its loop in a wait for window events while the window is
        // iconified, so the game would neither play on nor see that it was minimised.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(w, h, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref _open, 0);
            throw new InvalidOperationException("No window can be opened: is a display available (DISPLAY)?");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(DefaultFrameRate);
        Raylib.SetWindowMinSize(WindowSizing.MinWidth, WindowSizing.MinHeight);
        _windowedSize = FitToMonitor(w, h);
        if (_windowedSize != (w, h)) { Raylib.SetWindowSize(_windowedSize.Width, _windowedSize.Height); }
        if (stored.FullScreen && options.Size is null) { ToggleFullScreen(); }

        _fonts = new FontCache(options.DefaultFontFile ?? FontFinder.FindIn(options.ContentRoot), options.ContentRoot);
        _renderer = new DesktopRenderer(_fonts);
        _audio = new RaylibAudioBackend(new RaylibAudioNative());
    }

    public int ScreenWidth => Math.Max(1, Raylib.GetScreenWidth());

    public int ScreenHeight => Math.Max(1, Raylib.GetScreenHeight());

    public bool FullScreen { get; private set; }

    public bool CloseRequested => _closeRequested;

    /// <summary>What the last frame drew and what the atlases hold.</summary>
    public RenderStats Stats => _renderer.Stats() with { DrawMilliseconds = _drawMs, PresentMilliseconds = _presentMs };

    /// <summary>True while the window system has the window iconified.</summary>
    public bool Minimised => _minimised;

    /// <summary>Frames that ran without drawing because the window was minimised.</summary>
    public long HiddenFrames { get; private set; }

    internal FontCache Fonts => _fonts;

    internal DesktopRenderer Renderer => _renderer;

    /// <summary>Installs the real text measurer, clipboard and sound in place of the host's headless ones.</summary>
    public void Attach(EngineHost host)
    {
        host.SetService<ITextMeasurer>(new DesktopTextMeasurer(_fonts));
        host.SetService<IClipboard>(new DesktopClipboard());
        host.SetService<IAudioBackend>(_audio);
    }

    public float MeasureFrameDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float d = (float)(now - _last);
        _last = now;
        return d;
    }

    /// <summary>A windowed size request; full screen stays the player's choice (F11).</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        _windowedSize = FitToMonitor(width, height);
        if (!FullScreen)
        {
            Raylib.SetWindowSize(_windowedSize.Width, _windowedSize.Height);
        }
    }

    /// <summary>The frame rate is honoured; vsync stays off so the frame rate alone paces the loop.</summary>
    public void SetFramePacing(int targetFrameRate, bool vsync)
    {
        _targetFrameRate = Math.Max(0, targetFrameRate);
        Raylib.SetTargetFPS(_targetFrameRate);
    }

    public void PollEvents(EngineHost host)
    {
        _frameStart = Stopwatch.GetTimestamp();
        if (Raylib.WindowShouldClose()) { _closeRequested = true; }
        // Set by the window system's iconify notification (see the "always run" flag above).
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            host.NotifyPause(minimised);
            host.NotifyFocus(!minimised);
        }
        _input.Poll(host.Input, ScreenWidth, ScreenHeight);
        if (_input.PressedThisFrame(KeyboardKey.F11)) { ToggleFullScreen(); }
    }

    public void Render(EngineHost host)
    {
        if (_minimised)
        {
            return;
        }
        long start = Stopwatch.GetTimestamp();
        int w = ScreenWidth, h = ScreenHeight;
        if (!_drawing)
        {
            Raylib.BeginDrawing();
            _drawing = true;
        }
        _renderer.DrawFrame(host.GetModule<RenderModule>()?.DrawList, w, h);
        _drawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Presents the frame; the target frame rate paces the loop here.</summary>
    public void EndFrame(EngineHost host)
    {
        long start = Stopwatch.GetTimestamp();
        if (_minimised && !_drawing)
        {
            // Nothing to show: read the window's events and keep the frame rate without presenting.
            HiddenFrames++;
            Raylib.PollInputEvents();
            if (_targetFrameRate > 0)
            {
                double left = 1.0 / _targetFrameRate - Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
                if (left > 0) { Raylib.WaitTime(left); }
            }
            _presentMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            return;
        }
        if (!_drawing)
        {
            Raylib.BeginDrawing();
        }
        Raylib.EndDrawing();
        _drawing = false;
        _presentMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public bool TakeScreenshot(string file)
    {
        if (!_renderer.HasFrame)
        {
            Log.Warning($"No frame to write to '{file}' yet.");
            return false;
        }
        return _renderer.Screenshot(file);
    }

    /// <summary>Opens web addresses only (http, https) in the system browser.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses open in the browser.");
            return;
        }
        try
        {
            using Process? p = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The browser cannot be opened for '{uri.AbsoluteUri}' ({e.Message}).");
        }
    }

    private void ToggleFullScreen()
    {
        if (!FullScreen)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        Raylib.ToggleBorderlessWindowed();
        FullScreen = !FullScreen;
    }

    private static (int Width, int Height) FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        return WindowSizing.Clamp(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (!FullScreen)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        if (!_options.KeepStoredSize)
        {
            WindowSettingsStore.Save(_options.DataDir, new WindowSettings(_windowedSize.Width, _windowedSize.Height, FullScreen));
        }
        if (_drawing)
        {
            Raylib.EndDrawing();
            _drawing = false;
        }
        _audio.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref _open, 0);
    }
}
