using System.Globalization;

namespace Cratefall.Backend.Bench;

/// <summary>
/// Processor time of the PostgreSQL server processes that serve one database (the backends whose
/// title names it), read from /proc: what the database itself spends on the backend's requests.
/// </summary>
internal static class PostgresCpu
{
    private static readonly double TicksPerSecond = 100;

    public static TimeSpan Read(string database)
    {
        long ticks = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                continue;
            }

            try
            {
                var title = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (!title.StartsWith("postgres: ", StringComparison.Ordinal) || !title.Contains(" " + database + " ", StringComparison.Ordinal))
                {
                    continue;
                }

                // utime and stime are fields 14 and 15; the name in parentheses may hold spaces.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // The process ended meanwhile.
            }
        }

        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }
}
