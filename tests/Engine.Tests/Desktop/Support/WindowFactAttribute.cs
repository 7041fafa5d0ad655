using System.Runtime.CompilerServices;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>
/// A test that needs an X display: skipped with the reason when none can be had, except on CI, where it must run.
/// A skipped test carries the reason in its name, since the default test output shows names but not reasons.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="realInput">Drives the window with xdotool on a private display.</param>
    /// <param name="windowManager">Also runs a window manager there (openbox).</param>
    public WindowFactAttribute(bool realInput = false, bool windowManager = false,
        [CallerMemberName] string test = "", [CallerFilePath] string file = "")
    {
        string? reason = DisplayServer.Unavailable();
        if (reason is null && (realInput || windowManager))
        {
            reason = !Xdotool.Installed ? "xdotool is not installed (apt-get install xdotool)"
                : DisplayServer.SharedDisplay ? "real input would move the pointer of the desktop in DISPLAY" : null;
        }
        if (reason is null && windowManager && !WindowManager.Installed)
        {
            reason = "openbox is not installed (apt-get install openbox)";
        }
        if (reason is not null && !DisplayServer.RequiredByCi)
        {
            Skip = $"No window test: {reason}.";
            DisplayName = $"{Path.GetFileNameWithoutExtension(file)}.{test} [no window test: {reason}]";
        }
    }
}
