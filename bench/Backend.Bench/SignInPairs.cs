/*
 * Measures sign-ups on two server builds side by side and returns the result as a Markdown
 * section. RunAsync starts one child process per build, warms both, then in each round runs the
 * client levels in turn on both servers. The before and after lists of a level grow in step, so
 * entries at the same index come from the same round, and the ratio column depends on that. Both
 * processes stay up until the method leaves, when their disposal ends them.
 */
using System.Globalization;
using System.Text;

namespace Cratefall.Backend.Bench;

/// <summary>
/// Sign-ups only, an older build's server against this one's, in pairs run back to back whose order
/// turns every round: a quick, focused look at the sign-in path that the full comparison buries
/// among the other operations.
/// </summary>
internal static class SignInPairs
{
    private static readonly int[] Levels = [32, 64];

    public static async Task<string> RunAsync(string baselineDll, string currentDll, string temp, int rounds, int perClient)
    {
        string[] args = ["--create", "--sign-in-limit", ServerProcess.Unlimited, "--write-limit", ServerProcess.Unlimited];
        var load = LoadAverage.Read();
        using var before = await ServerProcess.StartAsync(baselineDll, Path.Combine(temp, "pairs-before"), args);
        using var after = await ServerProcess.StartAsync(currentDll, Path.Combine(temp, "pairs-after"), args);
        ServerProcess[] servers = [before, after];
        foreach (var server in servers)
        {
            await Ladder.WarmUpAsync(server.Address, Levels[^1]);
        }

        var results = Levels.ToDictionary(c => c, _ => (Before: new List<Measurement>(), After: new List<Measurement>()));
        for (var round = 0; round < rounds; round++)
        {
            foreach (var clients in Levels)
            {
                for (var k = 0; k < servers.Length; k++)
                {
                    // Round 0 runs index 0 then 1, round 1 runs 1 then 0, so drift in the
                    // machine's load does not keep favouring one build.
                    var i = (k + round) % servers.Length;
                    var cpuBefore = servers[i].ProcessorTime;
                    var measurement = await Ladder.SignInsAsync(servers[i].Address, clients, perClient);
                    // ProcessorTime counts from the start of the process, so only the difference
                    // of two readings belongs to this run.
                    measurement = measurement with { ServerCpu = servers[i].ProcessorTime - cpuBefore };
                    (i == 0 ? results[clients].Before : results[clients].After).Add(measurement);
                }
            }
        }

        static double Median(IEnumerable<double> values)
        {
            // Needs at least one value, so rounds must be 1 or more; 4, 1, 3, 2 gives (2 + 3) / 2
            // = 2.5.
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        }

        var text = new StringBuilder();
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"## Sign-ups, older build against this one ({rounds} pairs per level, medians)");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"{perClient} sign-ups per client, each client on its own connection; the two servers run back to back in an order that turns every round, and each ratio is taken within its pair. Load average (1, 5, 15 min) at the start {load}, at the end {LoadAverage.Read()}.");
        text.AppendLine();
        text.AppendLine("| clients | before ops/s | after ops/s | after / before | before p99 ms | after p99 ms | before CPU µs/op | after CPU µs/op |");
        text.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var clients in Levels)
        {
            var (a, b) = results[clients];
            // The ratio is the median of the per-round ratios, so it can differ from dividing the
            // two medians printed beside it.
            text.AppendLine(CultureInfo.InvariantCulture, $"| {clients} | {Median(a.Select(m => m.PerSecond)):F0} | {Median(b.Select(m => m.PerSecond)):F0} | {Median(a.Zip(b, (x, y) => y.PerSecond / x.PerSecond)):F2} | {Median(a.Select(m => m.P99Ms)):F2} | {Median(b.Select(m => m.P99Ms)):F2} | {Median(a.Select(m => m.CpuMicrosPerOp!.Value)):F0} | {Median(b.Select(m => m.CpuMicrosPerOp!.Value)):F0} |");
        }

        return text.ToString();
    }
}
