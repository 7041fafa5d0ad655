namespace Cratefall.Engine.Desktop;

/// <summary>Runs the game in a desktop window: platform, host, boot, the real-clock loop, an optional timed screenshot.</summary>
public static class DesktopRunner
{
    /// <summary>
    /// Opens the window, boots <paramref name="firstScene"/> and runs until the player quits or
    /// <paramref name="quitAfter"/> seconds passed. With <paramref name="screenshotFile"/>, the frame drawn
    /// once <paramref name="screenshotAt"/> seconds have passed is written there as PNG (at quit at the
    /// latest). Returns the host's exit code; 1 when no window opens, the first scene is missing or the
    /// screenshot cannot be written.
    /// </summary>
    /// <param name="configure">Called after the host exists and the desktop services are installed, before boot.</param>
    public static int Run(EngineOptions options, string firstScene, float? quitAfter = null,
        string? screenshotFile = null, float screenshotAt = 0f, Action<EngineHost>? configure = null,
        DesktopPlatformOptions? platformOptions = null)
    {
        DesktopPlatform platform;
        try
        {
            platform = new DesktopPlatform(platformOptions ?? new DesktopPlatformOptions { DataDir = options.DataDir, ContentRoot = options.ContentRoot });
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        EngineHost created;
        try
        {
            created = new EngineHost(options, platform);
        }
        catch
        {
            platform.Dispose();
            throw;
        }
        using EngineHost host = created;
        platform.Attach(host);
        configure?.Invoke(host);
        try
        {
            host.Boot(firstScene);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        bool shotPending = screenshotFile is not null;
        bool shotFailed = false;
        while (host.IsRunning)
        {
            if (quitAfter is { } q && Time.RealtimeSinceStart >= q)
            {
                host.RequestQuit();
            }
            host.Step(platform.MeasureFrameDelta());
            if (shotPending && host.IsRunning && Time.RealtimeSinceStart >= screenshotAt)
            {
                shotPending = false;
                shotFailed = !Shoot(platform, screenshotFile!);
            }
        }
        if (shotPending)
        {
            Log.Warning($"The game quit before {screenshotAt} s; the screenshot shows the last frame.");
            shotFailed = !Shoot(platform, screenshotFile!);
        }
        return host.ExitCode != 0 ? host.ExitCode : shotFailed ? 1 : 0;
    }

    private static bool Shoot(DesktopPlatform platform, string file)
    {
        if (platform.TakeScreenshot(file))
        {
            Log.Info($"Screenshot written to '{file}'.");
            return true;
        }
        Log.Error($"The screenshot '{file}' cannot be written.");
        return false;
    }
}
