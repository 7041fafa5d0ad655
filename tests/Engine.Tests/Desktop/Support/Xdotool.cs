using System.Diagnostics;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>Real X input for a window: the pointer and the keyboard, through the xdotool program.</summary>
internal static class Xdotool
{
    public static bool Installed => Path.Exists("/usr/bin/xdotool") || Path.Exists("/usr/local/bin/xdotool");

    /// <summary>Runs one xdotool command to its end (bounded) and returns what it printed.</summary>
    public static string Run(string arguments)
    {
        using Process p = Process.Start(new ProcessStartInfo("xdotool", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {arguments} did not finish.");
        }
        return output.Trim();
    }
}
