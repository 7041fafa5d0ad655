using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// Routes what the native libraries print into the engine log: the window library's own lines (its
/// information at debug level, its warnings and errors as such), and the sound system's error handler
/// (ALSA prints a line to the terminal for every device it fails to open; those go to debug level, and
/// the audio backend says once, clearly, that there is no sound device).
/// </summary>
internal static unsafe class NativeLog
{
    private static bool _installed;
    private static int _quiet;

    /// <summary>Installs the handlers once per process. Call before the window opens.</summary>
    public static void Install()
    {
        // The library filters by level itself: information lines are formatted only when someone reads them.
        Raylib.SetTraceLogLevel(Log.Logger.IsEnabled(LogLevel.Debug) ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (_installed) { return; }
        _installed = true;
        Raylib.SetTraceLogCallback(&OnWindowLibraryLine);
    }

    /// <summary>While the returned scope lives, the window library's warnings count as debug lines (its caller reports the outcome).</summary>
    public static Scope Quiet()
    {
        Interlocked.Increment(ref _quiet);
        return new Scope();
    }

    /// <summary>Silences the sound system's error printing (Linux); the failures still reach the log at debug level.</summary>
    public static void InstallSoundErrorHandler()
    {
        if (!OperatingSystem.IsLinux()) { return; }
        try
        {
            _ = SndLibErrorSetHandler((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnSoundError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing would print either.
        }
    }

    internal readonly struct Scope : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref _quiet);
    }

    /// <summary>The level a window library line is logged at.</summary>
    internal static LogLevel LevelOf(int nativeLevel, bool quiet) => (TraceLogLevel)nativeLevel switch
    {
        TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Trace,
        TraceLogLevel.Info => LogLevel.Debug,
        TraceLogLevel.Warning => quiet ? LogLevel.Debug : LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => quiet ? LogLevel.Debug : LogLevel.Error,
        _ => LogLevel.Debug,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnWindowLibraryLine(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape back into native code.
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch (LevelOf(level, Volatile.Read(ref _quiet) > 0))
            {
                case LogLevel.Trace: Log.Logger.LogTrace("{Message}", message); break;
                case LogLevel.Debug: Log.Debug(message); break;
                case LogLevel.Warning: Log.Warning(message); break;
                default: Log.Error(message); break;
            }
        }
        catch (Exception)
        {
        }
    }

    // ALSA's handler is variadic; the fixed leading arguments are all it needs here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSoundError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            if (!Log.Logger.IsEnabled(LogLevel.Debug)) { return; }
            string where = function is null ? "?" : new string(function);
            string what = format is null ? "" : new string(format);
            Log.Debug($"ALSA {where}: {what.TrimEnd()} (error {err.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
        catch (Exception)
        {
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SndLibErrorSetHandler(IntPtr handler);
}
