using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a private Xvfb started once per test run and
/// stopped when the process exits.
/// </summary>
internal static class DisplayServer
{
    private static readonly object Gate = new();
    private static string? _display;
    private static Process? _xvfb;
    private static IntPtr _keepAlive;

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) { return "window tests run on Linux under X"; }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { return null; }
        return FindXvfb() is null ? "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)" : null;
    }

    /// <summary>True when DISPLAY was set before the tests: someone's screen, not a private server.</summary>
    public static bool SharedDisplay { get; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool RequiredByCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Makes sure DISPLAY names a running server; returns it.</summary>
    public static string Ensure()
    {
        lock (Gate)
        {
            if (_display is not null) { return _display; }
            string? current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current))
            {
                // An X server resets when its last client leaves, and refuses clients meanwhile; one
                // connection held for the whole run keeps it from resetting between windows.
                try { _keepAlive = XOpenDisplay(current); }
                catch (DllNotFoundException) { }
                return _display = current;
            }
            string xvfb = FindXvfb() ?? throw new InvalidOperationException(Unavailable());
            // Xvfb picks a free display and names it once it accepts clients (-displayfd). A small
            // shell watches this process and stops the server should the test run die without cleanup.
            string script = $"\"{xvfb}\" -displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset 2>/dev/null & x=$!; "
                + "trap 'kill $x; exit 0' TERM; "
                + $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 0.5; done; kill $x 2>/dev/null";
            var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", script])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            Task<string?> line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int n))
            {
                SignalTerm(p.Id);
                p.Dispose();
                throw new InvalidOperationException("Xvfb did not report a display within 15 s.");
            }
            _xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            _display = $":{n}";
            // The window library reads the process environment, not .NET's copy of it.
            Environment.SetEnvironmentVariable("DISPLAY", _display);
            _ = SetEnv("DISPLAY", _display, 1);
            return _display;
        }
    }

    /// <summary>Asks the watcher to stop the server politely, so it removes its lock file.</summary>
    private static void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false }) { SignalTerm(_xvfb.Id); }
        }
        catch (InvalidOperationException) { }
    }

    private static void SignalTerm(int pid) => _ = Kill(pid, 15);

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb"))
            .FirstOrDefault(File.Exists);

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libc", EntryPoint = "kill")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "setenv")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
