using System.Globalization;

namespace Cratefall.Rooms.Bench;

/// <summary>CPU time of a process or thread in clock ticks (user + kernel) and its kernel part.</summary>
internal readonly record struct CpuTicks(long Total, long Kernel, int Threads);

/// <summary>Reads what the kernel counts about processes, threads, UDP sockets and the machine (Linux /proc).</summary>
internal static class ProcStats
{
    /// <summary>Clock ticks per second of the times in /proc (USER_HZ, 100 on every Linux this runs on).</summary>
    public const int ClockTicksPerSecond = 100;

    /// <summary>Parses a /proc/PID/stat or /proc/PID/task/TID/stat line; the name may hold spaces and parentheses.</summary>
    public static (string Name, CpuTicks Cpu)? ParseStat(string line)
    {
        int open = line.IndexOf('(', StringComparison.Ordinal);
        int close = line.LastIndexOf(')');
        if (open < 0 || close < open || close + 2 > line.Length)
        {
            return null;
        }
        // Fields after the name, counted from field 3 (state): utime is field 14, stime 15, num_threads 20.
        var f = line[(close + 2)..].Split(' ');
        if (f.Length < 18 || !long.TryParse(f[11], NumberStyles.None, CultureInfo.InvariantCulture, out long user)
            || !long.TryParse(f[12], NumberStyles.None, CultureInfo.InvariantCulture, out long kernel)
            || !int.TryParse(f[17], NumberStyles.None, CultureInfo.InvariantCulture, out int threads))
        {
            return null;
        }
        return (line[(open + 1)..close], new CpuTicks(user + kernel, kernel, threads));
    }

    public static CpuTicks? Process(int pid) => ReadStat($"/proc/{pid}/stat")?.Cpu;

    /// <summary>Every thread of <paramref name="pid"/> by thread id, with its name and CPU ticks.</summary>
    public static Dictionary<int, (string Name, long Ticks)> Threads(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return result;
        }
        foreach (var dir in tasks)
        {
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int tid) && ReadStat(Path.Combine(dir, "stat")) is { } s)
            {
                result[tid] = (s.Name, s.Cpu.Total);
            }
        }
        return result;
    }

    /// <summary>
    /// The threads that used at least 2 % of a core between two samples, busiest first, as "name:percent".
    /// </summary>
    public static string BusiestThreads(Dictionary<int, (string Name, long Ticks)> before, Dictionary<int, (string Name, long Ticks)> after, double seconds)
    {
        var busy = after
            .Select(t => (Name: ThreadName(t.Value.Name),
                Pct: (t.Value.Ticks - (before.TryGetValue(t.Key, out var b) ? b.Ticks : 0)) / (double)ClockTicksPerSecond / seconds * 100))
            .Where(t => t.Pct >= 2)
            .OrderByDescending(t => t.Pct)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Name}:{t.Pct:F0}"));
        string joined = string.Join(',', busy);
        return joined.Length > 0 ? joined : "-";
    }

    /// <summary>
    /// A thread name as the tables show it: whitespace becomes '_', and what the kernel cut off at 15 characters
    /// after an opening parenthesis ("ReceiveThread(9" from "ReceiveThread(9050)") is dropped.
    /// </summary>
    public static string ThreadName(string name)
    {
        string joined = string.Join('_', name.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        int open = joined.IndexOf('(', StringComparison.Ordinal);
        return open > 0 && !joined.EndsWith(')') ? joined[..open] : joined;
    }

    /// <summary>Resident and peak resident memory in kB.</summary>
    public static (long RssKb, long HwmKb) Memory(int pid)
    {
        long rss = -1, hwm = -1;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = KbField(line);
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    hwm = KbField(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return (rss, hwm);
    }

    /// <summary>The kernel's UDP counters (InDatagrams, RcvbufErrors, ...) from /proc/net/snmp.</summary>
    public static Dictionary<string, long> UdpCounters() => ParseSnmpUdp(ReadOrEmpty("/proc/net/snmp"));

    public static Dictionary<string, long> ParseSnmpUdp(string snmp)
    {
        var lines = snmp.Split('\n').Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
        var result = new Dictionary<string, long>();
        if (lines.Length >= 2)
        {
            var names = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 1; i < names.Length && i < values.Length; i++)
            {
                if (long.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
                {
                    result[names[i]] = v;
                }
            }
        }
        return result;
    }

    /// <summary>Datagrams dropped by the socket bound to <paramref name="port"/> and by all other UDP sockets (/proc/net/udp).</summary>
    public static (long Server, long Others) UdpDrops(int port) => ParseUdpDrops(ReadOrEmpty("/proc/net/udp"), port);

    public static (long Server, long Others) ParseUdpDrops(string table, int port)
    {
        string suffix = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        long server = 0, others = 0;
        foreach (var line in table.Split('\n').Skip(1))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 13 || !long.TryParse(f[^1], NumberStyles.None, CultureInfo.InvariantCulture, out long drops))
            {
                continue;
            }
            if (f[1].EndsWith(suffix, StringComparison.Ordinal))
            {
                server += drops;
            }
            else
            {
                others += drops;
            }
        }
        return (server, others);
    }

    /// <summary>All CPU time of the machine and its idle part (idle + iowait), in clock ticks.</summary>
    public static (long Total, long Idle) MachineCpu()
    {
        var first = ReadOrEmpty("/proc/stat").Split('\n')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        long total = 0;
        var v = first.Skip(1).Select(s => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long x) ? x : 0).ToArray();
        foreach (var x in v)
        {
            total += x;
        }
        return (total, v.Length > 4 ? v[3] + v[4] : 0);
    }

    /// <summary>The 1-minute load average, or NaN where it cannot be read.</summary>
    public static double LoadAverage() =>
        double.TryParse(ReadOrEmpty("/proc/loadavg").Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double l) ? l : double.NaN;

    private static (string Name, CpuTicks Cpu)? ReadStat(string path)
    {
        string text = ReadOrEmpty(path);
        return text.Length == 0 ? null : ParseStat(text.TrimEnd('\n'));
    }

    private static long KbField(string line) =>
        long.TryParse(line.AsSpan(line.IndexOf(':', StringComparison.Ordinal) + 1).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : -1;

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A thread or process that ended between listing and reading.
            return "";
        }
    }
}
