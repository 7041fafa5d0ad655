using System.Diagnostics;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>
/// A real window manager (openbox) on the private test display, for the tests of minimising: without one
/// X has no iconified windows at all. It stops again when disposed, so the other window tests keep their
/// undecorated windows.
/// </summary>
internal sealed class WindowManager : IDisposable
{
    private readonly Process _process;

    private WindowManager(Process process) => _process = process;

    public static bool Installed => FindOpenbox() is not null;

    public static WindowManager Start()
    {
        string openbox = FindOpenbox() ?? throw new InvalidOperationException("openbox is not installed");
        var p = Process.Start(new ProcessStartInfo(openbox, ["--sm-disable"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var wm = new WindowManager(p);
        // Ready once it publishes the desktops of the screen (xdotool fails until then).
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (p.HasExited) { throw new InvalidOperationException($"openbox quit at once (exit {p.ExitCode})."); }
            if (int.TryParse(Xdotool.Run("get_num_desktops"), out int n) && n > 0) { return wm; }
            Thread.Sleep(100);
        }
        wm.Dispose();
        throw new InvalidOperationException("openbox did not take the display within 10 s.");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private static string? FindOpenbox() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "openbox"))
            .FirstOrDefault(File.Exists);
}
