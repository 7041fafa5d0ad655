/*
 * Checks how bench results are paired, reduced to ratios and rendered as a table. Comparison.Load
 * reads result files from one folder per round, Pairs matches our run with a reference run of the
 * same round and bot count, and MedianRatio takes the median over those pairs. The first test
 * builds its runs in memory through Run; the second writes JSON files through Write and goes
 * through Load and Render.
 */
namespace Cratefall.Rooms.Bench.Tests;

public sealed class ComparisonTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("relay-compare-test").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only the p99 varies between most runs. With n and cpu equal on both sides, the ratio of
    /// CoresPer1000 comes out as 1.
    /// </summary>
    private static Measured Run(string role, string round, int n, double p99, double drop = 0, double cpu = 100, string? failed = null) =>
        new(role, round, new RunResult { N = n, Joined = n, P50Ms = p99 / 2, P99Ms = p99, DropPct = drop, ServerCpuPct = cpu, Failed = failed });

    [Fact]
    public void A_ratio_is_the_median_of_the_back_to_back_pairs_not_the_ratio_of_medians()
    {
        var runs = new List<Measured>
        {
            Run("ours", "r1", 300, 10), Run("naive-relay", "r1", 300, 40),
            Run("ours", "r2", 300, 20), Run("naive-relay", "r2", 300, 10),
            Run("ours", "r3", 300, 30), Run("naive-relay", "r3", 300, 20),
            // A round whose reference run failed pairs with nothing.
            Run("ours", "r4", 300, 500), Run("naive-relay", "r4", 300, 1, failed: "timeout waiting for joins"),
        };
        var pairs = Comparison.Pairs(runs, "naive-relay", 300);
        // Round r4 is left out because its reference failed; kept, it would add a ratio of 500.
        Assert.Equal(3, pairs.Count);
        // Per round 0.25, 2, 1.5: median 1.5 (the medians 20 and 20 would say 1).
        Assert.Equal(1.5, Comparison.MedianRatio(pairs, r => r.P99Ms));
        Assert.Equal(1.0, Comparison.MedianRatio(pairs, r => r.CoresPer1000));
    }

    [Fact]
    public void The_table_names_references_by_role_and_says_where_one_collapsed()
    {
        Write("r1", "ours-300.json", """{"impl":"ours","n":300,"joined":300,"p50_ms":1.5,"p99_ms":4.5,"drop_pct":0,"server_cpu_pct":22,"server_busy_threads":"LogicThread:9,RoomServer_tick:6","load_avg_start":7.5,"load_avg_end":8}""");
        Write("r1", "ours-600.json", """{"impl":"ours","n":600,"joined":600,"p50_ms":2,"p99_ms":6,"drop_pct":0.01,"server_cpu_pct":40}""");
        // The reference's own result shape, product label and all.
        Write("r1", "ws-framework-300.json", """{"impl":"some-framework-1.2.3-node24","n":300,"rooms":50,"joined":300,"p50_ms":5052,"p99_ms":15295,"drop_pct":35.114,"server_cpu_pct":100.1,"server_busy_threads":"MainThread:100","worker_cpu_pct":[44,40]}""");
        Write("r1", "naive-relay-300.json", """{"impl":"x","n":300,"joined":300,"p50_ms":1.73,"p99_ms":4.7,"drop_pct":0,"server_cpu_pct":162.6,"server_busy_threads":"LogicThread:97,ReceiveThread(9:37"}""");
        Write("r1", "naive-relay-600.json", """{"impl":"x","n":600,"joined":600,"p50_ms":5.79,"p99_ms":15.86,"drop_pct":0.5,"server_cpu_pct":215}""");

        var runs = Comparison.Load(_dir);
        Assert.Equal(5, runs.Count);
        // The role comes from the file name and the round from the folder, while the impl field
        // inside the file is a different label.
        Assert.Contains(runs, m => m.Role == "ws-framework" && m.Round == "r1" && m.Result.N == 300 && m.Result.Collapsed);

        string table = Comparison.Render(runs);
        Assert.DoesNotContain("some-framework", table, StringComparison.Ordinal);
        Assert.Contains("| 300 | WebSocket room framework | 1 (1 collapsed) | 5052 | 15295 (15295–15295) | 35.114 |", table, StringComparison.Ordinal);
        // Cores per 1000 bots are 162.6 % / 100 / 300 × 1000 = 5.42. The thread name loses its
        // cut-off "(9".
        Assert.Contains("| 300 | naive single-thread relay on the same transport | 1 | 1.73 | 4.7 (4.7–4.7) | 0 | 5.42 | 163 (LogicThread 97, ReceiveThread 37) |", table, StringComparison.Ordinal);
        // A collapsed run is still paired, unlike a failed one: 4.5 / 15295 gives 0.0003×. Our
        // drop is 0 here, so both percentages are shown in place of a ratio.
        Assert.Contains("| 300 | WebSocket room framework | 1 (reference collapsed) | 0.0003× | 0.0003× | 0 % vs 35.114 % | 0.22× |", table, StringComparison.Ordinal);
        // There is no 600 file for this reference, and its collapse at 300 is given as the reason.
        Assert.Contains("| 600 | WebSocket room framework | 0 | not run: collapsed at 300 |", table, StringComparison.Ordinal);
        // Ours over the reference: 2 / 5.79, 6 / 15.86, 0.01 / 0.5 and 40 / 215.
        Assert.Contains("| 600 | naive single-thread relay on the same transport | 1 | 0.35× | 0.38× | 0.02× | 0.19× |", table, StringComparison.Ordinal);
        Assert.Contains("load average during the runs 7.5–8", table, StringComparison.Ordinal);
    }

    private void Write(string round, string file, string json)
    {
        // Does nothing when the folder exists, so several files can share a round.
        Directory.CreateDirectory(Path.Combine(_dir, round));
        File.WriteAllText(Path.Combine(_dir, round, file), json);
    }
}
