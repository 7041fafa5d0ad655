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
                return _display = current;
            }
            string xvfb = FindXvfb() ?? throw new InvalidOperationException(Unavailable());
            for (int n = 91; n < 160; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) { continue; }
                var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var wait = Stopwatch.StartNew();
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(10))
                {
                    Thread.Sleep(50);
                }
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    if (!p.HasExited) { p.Kill(); }
                    p.Dispose();
                    continue;
                }
                _xvfb = p;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                _display = $":{n}";
                // The window library reads the process environment, not .NET's copy of it.
                Environment.SetEnvironmentVariable("DISPLAY", _display);
                _ = SetEnv("DISPLAY", _display, 1);
                return _display;
            }
            throw new InvalidOperationException("Xvfb did not start on any display from :91 to :159.");
        }
    }

    private static void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false }) { _xvfb.Kill(); }
        }
        catch (InvalidOperationException) { }
    }

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb"))
            .FirstOrDefault(File.Exists);

    [DllImport("libc", EntryPoint = "setenv")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
