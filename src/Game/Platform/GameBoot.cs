using Cratefall.Engine;
using Cratefall.Engine.Desktop;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game;

/// <summary>Sets up logging, the engine host and the first scene, and runs the game.</summary>
public static class GameBoot
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Resources");

    public static EngineOptions EngineOptionsFor(GameOptions o, string? contentRoot = null) => new()
    {
        ContentRoot = contentRoot ?? ContentRoot,
        DataDir = o.DataDir,
        Language = o.Language,
        Assemblies = new[] { typeof(GameBoot).Assembly },
    };

    public static ILoggerFactory CreateLoggerFactory(LogLevel level) => LoggerFactory.Create(b => b
        .SetMinimumLevel(level)
        .AddSimpleConsole(c =>
        {
            c.SingleLine = true;
            c.TimestampFormat = "HH:mm:ss.fff ";
            c.IncludeScopes = false;
        }));

    /// <summary>Resets the game's process-wide state so a new host starts a fresh run.</summary>
    public static void ResetRunState()
    {
        Constant.ResetForNewRun();
        Global.ResetForNewRun();
        Scene_Manager.ResetForNewRun();
        BackendManager.isBackendInitialized = 0;
        Net.Reset();
        Cratefall.Ads.AdService.Reset();
    }

    public static int Run(GameOptions o)
    {
        using ILoggerFactory loggers = CreateLoggerFactory(o.LogLevel);
        Log.Logger = loggers.CreateLogger("Cratefall");
        if (o.DataDir.Length == 0)
        {
            Console.Error.WriteLine("This account has no home folder for the game's data; give one with --data-dir DIR.");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(o.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The data folder '{o.DataDir}' cannot be created: {e.Message}");
            return 1;
        }
        AutoMatch.Request = o.AutoMatch;
        EmbeddedServices services;
        try
        {
            // Before the first frame, so the game finds its services ready.
            services = EmbeddedServices.StartAsync(o, loggers, App.Version).GetAwaiter().GetResult();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        try
        {
            if (!o.Headless)
            {
                return DesktopRunner.Run(EngineOptionsFor(o), o.FirstScene, o.QuitAfter, o.ScreenshotFile, o.ScreenshotAt,
                    configure: _ => ResetRunState());
            }
            if (o.ScreenshotFile is not null)
            {
                Log.Warning("--screenshot needs a window; it is ignored with --headless.");
            }
            var platform = new HeadlessPlatform(realTimePacing: true);
            using var host = new EngineHost(EngineOptionsFor(o), platform);
            ResetRunState();
            host.Boot(o.FirstScene);
            return host.Run(o.QuitAfter);
        }
        finally
        {
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
