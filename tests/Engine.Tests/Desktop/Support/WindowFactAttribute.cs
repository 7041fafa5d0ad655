namespace Cratefall.Engine.Tests.Desktop;

/// <summary>A test that needs an X display: skipped with the reason when none can be had, except on CI, where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool realInput = false)
    {
        string? reason = DisplayServer.Unavailable();
        if (reason is null && realInput)
        {
            reason = !Xdotool.Installed ? "xdotool is not installed (apt-get install xdotool)"
                : DisplayServer.SharedDisplay ? "real input would move the pointer of the desktop in DISPLAY" : null;
        }
        if (reason is not null && !DisplayServer.RequiredByCi)
        {
            Skip = $"No window test: {reason}.";
        }
    }
}
