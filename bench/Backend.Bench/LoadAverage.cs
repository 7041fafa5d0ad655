namespace Cratefall.Backend.Bench;

internal static class LoadAverage
{
    /// <summary>The 1, 5 and 15 minute load averages, or "unknown" where the system does not say.</summary>
    public static string Read()
    {
        try
        {
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
