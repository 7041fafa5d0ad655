/*
 * Carries the parsed options through to an exit code. Run makes sure the data folder exists, then
 * sets up the log and a crash hook; RunLogged starts the embedded services and plays the game in a
 * desktop window or on a headless host. Teardown goes in reverse: the services close first, while
 * the log still works, then the hook, the logger and the logger factory go. The code is 1 when the
 * data folder is unusable, 2 when a service address is refused, and otherwise whatever the engine
 * run returns.
 */
using System.Runtime.InteropServices;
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

    public static ILoggerFactory CreateLoggerFactory(LogLevel level) => CreateLoggerFactory(level, logFile: null);

    /// <summary>The console, and the log file when one is given, both at <paramref name="level"/>.</summary>
    public static ILoggerFactory CreateLoggerFactory(LogLevel level, string? logFile) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(level)
            .AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "HH:mm:ss.fff ";
                c.IncludeScopes = false;
            });
        if (logFile is not null)
        {
            b.AddFile(logFile);
        }
    });

    /// <summary>Resets the game's process-wide state so a new host starts a fresh run.</summary>
    public static void ResetRunState()
    {
        // These values are static and outlive a host, so a second host in the same process would
        // start with the first one's leftovers. Static state that must not carry over between runs
        // needs its reset added here.
        Constant.ResetForNewRun();
        Global.ResetForNewRun();
        Scene_Manager.ResetForNewRun();
        BackendManager.isBackendInitialized = 0;
        Net.Reset();
        Cratefall.Ads.AdService.Reset();
    }

    public static int Run(GameOptions o)
    {
        // Empty when no --data-dir was given and the account has no per-user folder. It is tested
        // first because CreateDirectory throws ArgumentException on an empty path, which the catch
        // below does not take.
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
        // Prepare returns null instead of throwing when the folder cannot be written, and the game
        // then runs with the console log alone. The warning waits until Log.Logger is set.
        string? logFile = GameLog.Prepare(o.DataDir, out string? logProblem);
        using ILoggerFactory loggers = CreateLoggerFactory(o.LogLevel, logFile);
        Log.Logger = loggers.CreateLogger("Cratefall");
        if (logFile is null)
        {
            Log.Warning($"The log cannot be written in '{GameLog.FolderFor(o.DataDir)}' ({logProblem}); it goes to the console only.");
        }
        Log.Info($"Cratefall {App.Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})"
            + (logFile is null ? "." : $"; this log is also in '{logFile}'."));
        // Without a console nobody would see a crash: it goes into the log (and its file) first.
        UnhandledExceptionEventHandler crashed = (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                Log.Exception(ex, "The game stopped on an unexpected error");
            }
        };
        // The event belongs to the whole process, so the finally has to remove this same delegate;
        // that is why it is kept in a variable.
        AppDomain.CurrentDomain.UnhandledException += crashed;
        try
        {
            return RunLogged(o, loggers);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= crashed;
            // Nothing after this writes to the closing console and file.
            Log.Logger = null!;
        }
    }

    private static int RunLogged(GameOptions o, ILoggerFactory loggers)
    {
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
                // The host is not created here, so the reset is handed over as a callback.
                return DesktopRunner.Run(EngineOptionsFor(o), o.FirstScene, o.QuitAfter, o.ScreenshotFile, o.ScreenshotAt,
                    configure: _ => ResetRunState());
            }
            if (o.ScreenshotFile is not null)
            {
                Log.Warning("--screenshot needs a window; it is ignored with --headless.");
            }
            var platform = new HeadlessPlatform(realTimePacing: true);
            // Disposed on leaving the try block, so the host is gone before the finally ends the
            // services.
            using var host = new EngineHost(EngineOptionsFor(o), platform);
            // Has to come before Boot, so that the first scene starts on cleared state.
            ResetRunState();
            host.Boot(o.FirstScene);
            return host.Run(o.QuitAfter);
        }
        finally
        {
            // Blocks until the room server and backend hosted here have closed, also when the
            // engine run throws.
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
