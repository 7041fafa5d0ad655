using System.Runtime.InteropServices;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// Checks that an X display can be reached before the window library tries: it crashes the process
/// when it cannot connect, instead of failing.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened here, else why not.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable("DISPLAY")) : null;

    /// <summary>
    /// Null when the X display <paramref name="display"/> (null: the default) answers, else why not.
    /// A server that is resetting (its last client just left) refuses for a moment, so it is asked a few times.
    /// </summary>
    public static string? Problem(string? display, int attempts = 5)
    {
        try
        {
            IntPtr connection = IntPtr.Zero;
            for (int i = 0; i < attempts && connection == IntPtr.Zero; i++)
            {
                if (i > 0) { Thread.Sleep(100); }
                connection = XOpenDisplay(string.IsNullOrEmpty(display) ? null : display);
            }
            if (connection == IntPtr.Zero)
            {
                return string.IsNullOrEmpty(display)
                    ? "no display: DISPLAY is not set"
                    : $"the X display '{display}' cannot be reached";
            }
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not usable";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
