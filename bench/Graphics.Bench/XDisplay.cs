using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cratefall.Graphics.Bench;

/// <summary>Uses DISPLAY when set; otherwise starts a private Xvfb for the run and stops it at exit.</summary>
internal sealed class XDisplay : IDisposable
{
    private Process? _xvfb;

    public string Name { get; private set; } = string.Empty;

    public bool Private => _xvfb is not null;

    public static XDisplay Open(int width, int height)
    {
        var d = new XDisplay();
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            d.Name = current;
            return d;
        }
        for (int n = 161; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) { continue; }
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(10)) { Thread.Sleep(50); }
            if (p.HasExited) { p.Dispose(); continue; }
            d._xvfb = p;
            d.Name = $":{n}";
            Environment.SetEnvironmentVariable("DISPLAY", d.Name);
            _ = SetEnv("DISPLAY", d.Name, 1);
            return d;
        }
        throw new InvalidOperationException("No DISPLAY and Xvfb did not start.");
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); }
        _xvfb?.Dispose();
    }

    [DllImport("libc", EntryPoint = "setenv")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
