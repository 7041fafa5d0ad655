using System.Globalization;
using System.Runtime.InteropServices;

namespace Cratefall.Engine.Desktop;

/// <summary>
/// How many worker threads the software OpenGL rasteriser (the one used where no graphics card driver
/// is installed: virtual machines, remote desktops, headless CI) runs for this process. By default it
/// starts one per core; on a many-core machine most of them only wait for each other, which costs CPU
/// (spinning, handing tiles over) and gains no frame time for a 2D picture this size. The setting is
/// read only by that rasteriser, so a hardware driver never sees it, and a value the user set in the
/// environment is kept.
/// </summary>
internal static partial class SoftwareRendererThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The most worker threads chosen by default.</summary>
    public const int Limit = 4;

    /// <summary>The value to set, or null to leave the environment as the user set it.</summary>
    public static string? Choose(string? current, int cores) =>
        current is not null ? null : Math.Clamp(cores, 1, Limit).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sets the thread count in the process environment before the window (and with it the rasteriser)
    /// starts. The native environment is written: the rasteriser reads it with the C library, which
    /// does not see what the runtime's own environment calls change.
    /// </summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { return; }
        string? current = Current();
        if (Choose(current, Environment.ProcessorCount) is { } value)
        {
            // Not overwriting: a value set meanwhile stays.
            _ = setenv(Variable, value, 0);
        }
    }

    /// <summary>The value in the native environment, as the rasteriser will read it.</summary>
    public static string? Current() => Marshal.PtrToStringUTF8(getenv(Variable));

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
