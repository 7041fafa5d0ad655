/*
 * Gives a run an X display and publishes its name to managed and native code alike. Open returns
 * at once when DISPLAY is set; otherwise it launches a shell that runs Xvfb, waits for the display
 * number and exports it. Dispose ends only a server that Open started, so an inherited display is
 * left alone.
 */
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
        // Xvfb picks a free display and names it once it accepts clients; the shell around it stops
        // the server if this process dies without cleaning up.
        string script = $"Xvfb -displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset 2>/dev/null & x=$!; "
            + "trap 'kill $x; exit 0' TERM; "
            + $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 0.5; done; kill $x 2>/dev/null";
        var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", script]) { UseShellExecute = false, RedirectStandardOutput = true })!;
        string? line = null;
        // ReadLine has no timeout, so it runs on a background thread and Join limits the wait to
        // 15 seconds. A null line, when the shell ends early, fails the parse too.
        var reader = new Thread(() => line = p.StandardOutput.ReadLine()) { IsBackground = true };
        reader.Start();
        if (!reader.Join(TimeSpan.FromSeconds(15)) || !int.TryParse(line, out int n))
        {
            _ = Kill(p.Id, 15);
            throw new InvalidOperationException("No DISPLAY and Xvfb did not start.");
        }
        d._xvfb = p;
        d.Name = $":{n}";
        Environment.SetEnvironmentVariable("DISPLAY", d.Name);
        // On Unix the managed call above changes only .NET's own copy of the environment; native
        // libraries calling getenv need this one.
        _ = SetEnv("DISPLAY", d.Name, 1);
        return d;
    }

    public void Dispose()
    {
        // SIGTERM (15) runs the shell's trap, which kills Xvfb; SIGKILL would skip the trap.
        if (_xvfb is { HasExited: false }) { _ = Kill(_xvfb.Id, 15); }
        _xvfb?.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "setenv")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
