/*
 * Turns a folder of saved run results into a Markdown report that sets our relay against the
 * reference relays. Load reads the files into a flat list, taking role, round and bot count from
 * the paths. Render then writes two tables: figures for each relay, and ratios from the runs that
 * Pairs matches by round. Missing values travel as null or NaN through Median and come out of Num
 * or Ratio as a dash.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cratefall.Rooms.Bench;

/// <summary>One run of one relay in one round of the comparison.</summary>
internal sealed record Measured(string Role, string Round, RunResult Result);

/// <summary>
/// Ours against the reference relays, from the folder the comparison script fills: one subfolder per round,
/// in it "ROLE-N.json" per run. Figures are medians over the rounds; a ratio is the median over the rounds of
/// ours ÷ the reference in that round, the two runs of a round having run back to back.
/// </summary>
internal static class Comparison
{
    /// <summary>
    /// Must equal the role part of our result files' names, since Render and Pairs select our runs
    /// by it.
    /// </summary>
    public const string Ours = "ours";

    /// <summary>The reference relays by the role they play in the comparison, in table order.</summary>
    public static readonly IReadOnlyList<(string Role, string Title)> References =
    [
        ("naive-relay", "naive single-thread relay on the same transport"),
        ("ws-framework", "WebSocket room framework"),
    ];

    /// <summary>
    /// Rounds and files are read in ordinal order, so the list does not depend on the file system;
    /// a round named "10" sorts before "2".
    /// </summary>
    public static List<Measured> Load(string dir)
    {
        var list = new List<Measured>();
        foreach (var roundDir in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            foreach (var file in Directory.GetFiles(roundDir, "*.json").Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                // Roles contain dashes themselves, so the last one separates the count:
                // "naive-relay-600" gives role "naive-relay" and 600 bots. Files without a dash,
                // with an empty role or with anything but digits after the dash are skipped.
                int dash = name.LastIndexOf('-');
                if (dash <= 0 || !int.TryParse(name[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    continue;
                }
                var r = JsonSerializer.Deserialize<RunResult>(File.ReadAllText(file), Json.Options)!;
                // The bot count in the file name replaces whatever count the JSON holds.
                list.Add(new Measured(name[..dash], Path.GetFileName(roundDir), r with { N = n }));
            }
        }
        return list;
    }

    public static string Render(IReadOnlyList<Measured> runs)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var counts = runs.Select(m => m.Result.N).Distinct().Order().ToArray();
        var rounds = runs.Select(m => m.Round).Distinct().Count();
        // Runs that recorded no load average are left out here, and the headline says "not
        // recorded" if none did.
        var loads = runs.SelectMany(m => new[] { m.Result.LoadAvgStart, m.Result.LoadAvgEnd }).OfType<double>().Where(double.IsFinite).ToArray();
        sb.AppendLine(ci, $"Relay comparison: {rounds} round(s), {Environment.ProcessorCount} cores; 1-minute load average during the runs {(loads.Length > 0 ? $"{loads.Min():0.#}–{loads.Max():0.#}" : "not recorded")}.");
        sb.AppendLine("Rooms of 6, 20-byte states at 60 Hz relayed to the 5 others; latency from the sender's stamp to each receiver's receive. Medians over the rounds (range of p99 in brackets).");
        sb.AppendLine();
        sb.AppendLine("| bots | relay | runs | p50 ms | p99 ms (range) | undelivered % | server cores per 1,000 bots | server CPU % of 1 core (busiest threads) | loadgen busiest worker % | machine busy % |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        var roles = new List<(string Role, string Title)> { (Ours, Ours) };
        roles.AddRange(References);
        foreach (int n in counts)
        {
            foreach (var (role, title) in roles)
            {
                var rs = runs.Where(m => m.Role == role && m.Result.N == n).Select(m => m.Result).ToArray();
                if (rs.Length == 0)
                {
                    continue;
                }
                // Failed runs stay in the run count but out of the figures. Collapsed is a
                // separate mark: a collapsed run without a failure text still counts in the
                // medians.
                var ok = rs.Where(r => r.Failed == null).ToArray();
                int collapsed = rs.Count(r => r.Collapsed);
                string runsText = string.Create(ci, $"{rs.Length}{(collapsed > 0 ? $" ({collapsed} collapsed)" : "")}");
                if (ok.Length == 0)
                {
                    // With no usable run the row shows the first run's failure text.
                    sb.AppendLine(ci, $"| {n} | {title} | {runsText} | failed: {rs[0].Failed} | | | | | | |");
                    continue;
                }
                // NaN stands for a missing p99: Median drops it and Num prints it as a dash.
                var p99 = ok.Select(r => r.P99Ms ?? double.NaN).ToArray();
                // Percentage and thread list must come from the same run, so one run near the
                // middle by server CPU is picked instead of a median. Of three runs it is the
                // second lowest, of four the third; a missing figure sorts as 0.
                var typical = ok.OrderBy(r => r.ServerCpuPct ?? 0).ElementAt(ok.Length / 2);
                sb.AppendLine(ci, $"| {n} | {title} | {runsText} | {Num(Median(ok.Select(r => r.P50Ms)))} | {Num(Median(p99))} ({Num(p99.Min())}–{Num(p99.Max())}) | {Num(Median(ok.Select(r => r.DropPct)), "0.###")} | {Num(Median(ok.Select(r => r.CoresPer1000)), "0.00")} | {Num(typical.ServerCpuPct, "0")} ({Threads(typical.ServerBusyThreads)}) | {Num(Median(ok.Select(r => r.LoadgenWorkerMaxCpuPct)), "0")} | {Num(Median(ok.Select(r => r.MachineBusyPct)), "0")} |");
            }
        }
        sb.AppendLine();
        sb.AppendLine("Ours ÷ reference, median over the rounds of the back-to-back pairs (below 1: ours is lower, i.e. better).");
        sb.AppendLine();
        sb.AppendLine("| bots | reference | pairs | p50 | p99 | undelivered | server cores per 1,000 bots |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (int n in counts)
        {
            foreach (var (role, title) in References)
            {
                // A pair needs a run without failure on both sides in the same round, so a round
                // with only one of them adds nothing to the ratios.
                var pairs = Pairs(runs, role, n);
                if (pairs.Count == 0)
                {
                    // Finds the smallest load below n at which this reference collapsed: with
                    // collapses at 600 and 900, the row for 1,200 says "collapsed at 600".
                    // DefaultIfEmpty makes the result 0 when there was none, which the test below
                    // reads as "not measured".
                    var lower = runs.Where(m => m.Role == role && m.Result.N < n && m.Result.Collapsed).Select(m => m.Result.N).DefaultIfEmpty().Min();
                    // A reference without a single run at any load gets no row.
                    if (runs.Any(m => m.Role == role))
                    {
                        sb.AppendLine(ci, $"| {n} | {title} | 0 | {(lower > 0 ? $"not run: collapsed at {lower}" : "not measured")} | | | |");
                    }
                    continue;
                }
                sb.AppendLine(ci, $"| {n} | {title} | {pairs.Count}{(pairs.Any(p => p.Ref.Collapsed) ? " (reference collapsed)" : "")} | {Ratio(pairs, r => r.P50Ms)} | {Ratio(pairs, r => r.P99Ms)} | {DropRatio(pairs)} | {Ratio(pairs, r => r.CoresPer1000)} |");
            }
        }
        return sb.ToString();
    }

    /// <summary>Ours and the reference from each round in which both were measured.</summary>
    public static List<(RunResult Ours, RunResult Ref)> Pairs(IReadOnlyList<Measured> runs, string role, int n) =>
        runs.Where(m => m.Role == Ours && m.Result.N == n && m.Result.Failed == null)
            .Join(runs.Where(m => m.Role == role && m.Result.N == n && m.Result.Failed == null), o => o.Round, r => r.Round, (o, r) => (o.Result, r.Result))
            .ToList();

    /// <summary>The median of the per-pair ratios ours ÷ reference.</summary>
    public static double MedianRatio(IEnumerable<(RunResult Ours, RunResult Ref)> pairs, Func<RunResult, double?> value) =>
        Median(pairs.Select(p => value(p.Ours) is { } o && value(p.Ref) is { } r && r > 0 ? o / r : (double?)null));

    /// <summary>
    /// Nulls, NaN and infinities are dropped first, so the median covers only what was measured. An
    /// even count averages the middle two: 1, 2, 4, 10 gives 3. Nothing left gives NaN, which the
    /// formatters print as a dash.
    /// </summary>
    public static double Median(IEnumerable<double?> values)
    {
        var v = values.OfType<double>().Where(double.IsFinite).Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    private static double Median(IEnumerable<double> values) => Median(values.Select(v => (double?)v));

    /// <summary>
    /// MedianRatio leaves out pairs with a missing value or a reference of 0, so if no pair remains
    /// the result is a dash. The extra decimals keep small ratios apart: 0.0123 prints as 0.0123×,
    /// where two decimals would show 0.01×. An exact 0 prints as 0.00×.
    /// </summary>
    private static string Ratio(List<(RunResult Ours, RunResult Ref)> pairs, Func<RunResult, double?> value) =>
        MedianRatio(pairs, value) is var r && double.IsFinite(r)
            // Two decimals, or up to four for ratios far below 1 (against a collapsed reference).
            ? r.ToString(r >= 0.095 || r == 0 ? "0.00" : "0.0###", CultureInfo.InvariantCulture) + "×"
            : "–";

    /// <summary>Undelivered is often 0 on one side, where a ratio says little or nothing: then both figures are shown.</summary>
    private static string DropRatio(List<(RunResult Ours, RunResult Ref)> pairs) =>
        pairs.All(p => p.Ours.DropPct > 0 && p.Ref.DropPct > 0)
            ? Ratio(pairs, r => r.DropPct)
            : string.Create(CultureInfo.InvariantCulture, $"{Num(Median(pairs.Select(p => p.Ours.DropPct)), "0.###")} % vs {Num(Median(pairs.Select(p => p.Ref.DropPct)), "0.###")} %");

    /// <summary>"name:pct" entries with the names as <see cref="ProcStats.ThreadName"/> shows them.</summary>
    private static string Threads(string? busy) => busy is null or "-" ? "-" : string.Join(", ", busy.Split(',').Select(e =>
    {
        // The last colon separates the percentage, so a name may contain colons: "a:b:12" splits
        // into "a:b" and "12". An entry without a name before the colon is shown unchanged.
        int colon = e.LastIndexOf(':');
        return colon > 0 ? ProcStats.ThreadName(e[..colon]) + " " + e[(colon + 1)..] : e;
    }));

    /// <summary>
    /// The default format drops trailing zeros: 2 prints as "2" and 1.456 as "1.46". The dash keeps
    /// a missing figure distinct from a measured 0.
    /// </summary>
    private static string Num(double? v, string format = "0.##") =>
        v is { } x && double.IsFinite(x) ? x.ToString(format, CultureInfo.InvariantCulture) : "–";
}
