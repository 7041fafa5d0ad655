/*
 * Supplies the machine details that go with the results: the load from Linux's /proc/loadavg, and
 * a line with cores, runtime and time.
 */
using System.Globalization;

namespace Cratefall.Net.Bench;

internal static class Machine
{
    /// <summary>The 1-minute load average, or "?" where the system does not say.</summary>
    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            // Systems without /proc end up here, as the missing-file and missing-directory
            // exceptions derive from IOException.
            return "?";
        }
        catch (UnauthorizedAccessException)
        {
            return "?";
        }
    }

    public static string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
}
