/*
 * Builds a list of cases, runs each one as a child process in alternating rounds, and writes the
 * medians and picture differences as one section of the results file. Run drives it all: RunChild
 * starts a child through RunDotnet and turns its result line into a Sample, and the samples gather
 * in a dictionary keyed by case name, from which the table and the later paragraphs read. Shoot
 * and Compare then handle the screenshots. A case's name is therefore both its label and its
 * lookup key, and a paragraph that compares cases is written only if they have samples.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cratefall.Engine;
using Cratefall.Engine.Desktop;

namespace Cratefall.Graphics.Bench;

/// <summary>
/// A real match in a 1280×720 window under Xvfb, this tree against a reference build (a git revision
/// built on the side with this same benchmark), in alternating runs of separate processes: process CPU
/// per frame, frame rate, peak resident memory windowed and headless, and how far the pictures differ.
/// </summary>
internal static class MatchComparison
{
    /// <summary>
    /// Name keys the samples and must be unique, since ToDictionary throws on a repeat. Extra goes
    /// to the child and is also searched later to choose the form of the table row.
    /// </summary>
    private sealed record Variant(string Name, string Dll, string[] Extra, Dictionary<string, string>? Env = null);

    /// <summary>
    /// CpuMs and WallMs are totals of a run, to be divided by Frames or by each other, while
    /// DrawMs, Kept and Tiles are already means per frame.
    /// </summary>
    private sealed record Sample(int Frames, double CpuMs, double WallMs, double DrawMs, double Kept, double Tiles, long PeakKiB);

    public static int Run(string[] args, string root)
    {
        int pairs = Args.Int(args, "--pairs", 3);
        float seconds = Args.Float(args, "--seconds", 10f);
        string? reference = Args.String(args, "--reference");
        string output = Args.String(args, "--out") ?? Path.Combine(root, "bench", "Graphics.Bench", "RESULTS.md");
        string self = typeof(MatchChild).Assembly.Location;
        string? refDll = reference is null ? null : ReferenceBuild.Ensure(root, reference);

        using XDisplay display = XDisplay.Open(MatchChild.Width, MatchChild.Height);
        string loadBefore = LoadAverage();
        var variants = new List<Variant>();
        // Reference cases join only when a reference was asked for; the code below tests refDll
        // before using their names, because the indexer throws on a missing key.
        if (refDll is not null) { variants.Add(new Variant("reference, window", refDll, [])); }
        variants.Add(new Variant("this tree, window", self, []));
        variants.Add(new Variant("this tree, window, scenery drawn every frame", self, ["--no-cache"]));
        // The rasteriser's default, as a player who set the variable (or the reference) gets it.
        variants.Add(new Variant(PerCore, self, [], new() { ["LP_NUM_THREADS"] = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) }));
        if (refDll is not null) { variants.Add(new Variant("reference, headless", refDll, ["--headless"])); }
        variants.Add(new Variant("this tree, headless", self, ["--headless"]));

        // What any windowed process of this kind costs before the game draws anything.
        variants.Add(new Variant("empty window (services, no game content)", self, ["--floor"]));
        var samples = variants.ToDictionary(v => v.Name, _ => new List<Sample>());
        for (int p = 0; p < pairs; p++)
        {
            // Every case runs once per round, so a slow drift in machine load spreads over all the
            // cases instead of falling on one.
            foreach (Variant v in variants)
            {
                // A run whose avatar died before the measurement began measured nothing: try again.
                Sample? s = null;
                // A child that failed for another reason also gives null and is retried. After
                // three nulls the case simply has one sample fewer.
                for (int attempt = 0; attempt < 3 && s is null; attempt++) { s = RunChild(v, seconds); }
                if (s is not null) { samples[v.Name].Add(s); }
                Console.WriteLine($"pair {p + 1}/{pairs} {v.Name}: {Describe(s)}");
            }
        }

        string shots = Directory.CreateTempSubdirectory("cf-bench-shots-").FullName;
        string current = Shoot(self, Path.Combine(shots, "current.png"), []);
        string uncached = Shoot(self, Path.Combine(shots, "current-uncached.png"), ["--no-cache"]);
        string? before = refDll is null ? null : Shoot(refDll, Path.Combine(shots, "reference.png"), []);
        string loadAfter = LoadAverage();

        var md = new StringBuilder();
        md.AppendLine("## A match in the window");
        md.AppendLine();
        md.AppendLine(Inv($"One run of `dotnet run -c Release --project bench/Graphics.Bench -- --match{(reference is null ? "" : " --reference " + reference)}` ({pairs} alternating runs of each case, {seconds:0} s measured after 4 s of match, {(display.Private ? "private Xvfb" : "DISPLAY " + display.Name)}, {MatchChild.Width}×{MatchChild.Height}, Mesa's software renderer), {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load average {loadBefore} before and {loadAfter} after."));
        md.AppendLine();
        md.AppendLine("Each run is a separate process playing a quick match as a player starts it (embedded room server and backend, lobby, match), its avatar running to and fro and jumping so the camera follows it; a run measures until its avatar dies (at least 2 s) or for the full time. Process CPU counts every thread of the process, the software renderer's included. Medians of the runs:");
        md.AppendLine();
        md.AppendLine("| case | process CPU per frame | frames per second | cores busy | drawing per frame | commands kept | tiles drawn per frame | peak resident memory |");
        md.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (Variant v in variants)
        {
            List<Sample> s = samples[v.Name];
            if (s.Count == 0)
            {
                md.AppendLine($"| {v.Name} | failed | | | | | | |");
                continue;
            }
            if (v.Extra.Contains("--floor"))
            {
                md.AppendLine(Inv($"| {v.Name} | | | | | | | {Median(s, x => x.PeakKiB) / 1024.0:0.0} MiB |"));
                continue;
            }
            // Headless runs have no drawing figures: their platform is not a DesktopPlatform, so
            // the child adds nothing to those sums and the columns stay blank.
            bool window = !v.Extra.Contains("--headless");
            // Each figure is worked out per run and the median taken afterwards, column by column,
            // so one row may mix runs. A run of 600 frames with 3000 ms CPU over 10000 ms gives
            // 5.00 ms per frame, 60.0 frames per second and 0.30 cores busy.
            md.AppendLine(Inv($"| {v.Name} | {Median(s, x => x.CpuMs / x.Frames):0.00} ms | {Median(s, x => x.Frames * 1000 / x.WallMs):0.0} | {Median(s, x => x.CpuMs / x.WallMs):0.00} | {(window ? Inv($"{Median(s, x => x.DrawMs):0.00} ms") : "")} | {(window ? Inv($"{Median(s, x => x.Kept):0}") : "")} | {(window ? Inv($"{Median(s, x => x.Tiles):0.00}") : "")} | {Median(s, x => x.PeakKiB) / 1024.0:0.0} MiB |"));
        }
        md.AppendLine();
        if (refDll is not null && samples["reference, window"].Count > 0 && samples["this tree, window"].Count > 0)
        {
            List<Sample> a = samples["reference, window"], b = samples["this tree, window"];
            md.AppendLine(Inv($"Ratios, this tree to the reference (window): process CPU per frame {Median(b, x => x.CpuMs / x.Frames) / Median(a, x => x.CpuMs / x.Frames):0.00}, peak resident memory {Median(b, x => x.PeakKiB) / Median(a, x => x.PeakKiB):0.00}."));
            md.AppendLine();
        }
        if (samples[PerCore].Count > 0 && samples["this tree, window"].Count > 0)
        {
            // Here a is the case with one thread per core and b the one with the tree's own count,
            // so the ratios are b over a. With 16 cores the text says 4 threads against 16; with
            // four cores or fewer both counts are equal.
            List<Sample> a = samples[PerCore], b = samples["this tree, window"];
            // The tree's rule restated: this file is built against reference trees that lack it.
            md.AppendLine(Inv($"The software rasteriser's threads: this tree starts {Math.Clamp(Environment.ProcessorCount, 1, 4)} where the player set none, against its default of one per core ({Environment.ProcessorCount} here): process CPU per frame {Median(b, x => x.CpuMs / x.Frames) / Median(a, x => x.CpuMs / x.Frames):0.00} of it, drawing per frame {Median(b, x => x.DrawMs):0.00} against {Median(a, x => x.DrawMs):0.00} ms, peak resident memory {Median(b, x => x.PeakKiB) / Median(a, x => x.PeakKiB):0.00} of it."));
            md.AppendLine();
        }
        // TryGetValue needs the exact name given to the variant above; with a different one this
        // paragraph would silently vanish.
        if (samples.TryGetValue("empty window (services, no game content)", out List<Sample>? empty) && empty.Count > 0 && samples["this tree, window"].Count > 0)
        {
            // Subtracting the empty window's peak leaves the match's own share: 300 MiB against
            // 180 MiB gives 120.0 MiB.
            double floor = Median(empty, x => x.PeakKiB) / 1024.0, ours = Median(samples["this tree, window"], x => x.PeakKiB) / 1024.0;
            md.AppendLine(Inv($"Memory: the same process with a window that draws nothing (runtime, embedded services, the graphics stack with Mesa's compiler) peaks at {floor:0.0} MiB; the match adds {ours - floor:0.0} MiB to that in this tree{(refDll is not null && samples["reference, window"].Count > 0 ? Inv($" and {Median(samples["reference, window"], x => x.PeakKiB) / 1024.0 - floor:0.0} MiB in the reference") : "")}."));
            md.AppendLine();
        }
        md.AppendLine("Pictures of the match screen (`Shot_Match`, English), compared pixel by pixel:");
        md.AppendLine();
        md.AppendLine("| pictures | pixels that differ | largest channel difference |");
        md.AppendLine("|---|---|---|");
        md.AppendLine(Compare("this tree: scenery kept vs drawn every frame", current, uncached));
        if (before is not null) { md.AppendLine(Compare("this tree vs the reference", current, before)); }
        md.AppendLine();
        md.AppendLine("Reading the numbers: under Xvfb every pixel is filled by the CPU, so a frame costs about what it covers, times how often. The scenery (sky, hills, trees, bushes, clouds) lies under everything and stays still in the world; it is kept as tiles of its finished picture and copied once per frame, and only what moves or sits above moving things is blended each frame.");
        ResultsFile.WriteSection(output, "match", md.ToString());
        Console.WriteLine(md.ToString());
        Console.WriteLine($"written to {output}");
        return 0;
    }

    private const string PerCore = "this tree, window, a rasteriser thread per core";

    /// <summary>
    /// Turns "result frames=600 cpu_ms=3000.0" into a Sample: the first word is dropped and each
    /// remaining part is split at its first equals sign. Returns null when RunDotnet does.
    /// </summary>
    private static Sample? RunChild(Variant v, float seconds)
    {
        string[] args = ["--match-child", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), .. v.Extra];
        string? line = RunDotnet(v.Dll, args, TimeSpan.FromSeconds(150), v.Env);
        if (line is null) { return null; }
        Dictionary<string, string> kv = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        // A key the child did not print reads as 0, so a build with fewer figures still gives a
        // sample.
        double D(string k) => kv.TryGetValue(k, out string? s) ? double.Parse(s, CultureInfo.InvariantCulture) : 0;
        // A floor child prints no frame, CPU or wall figures. Frames and WallMs are 1 so that
        // divisions stay defined, and CpuMs is 0, which makes Describe print only the memory.
        if (v.Extra.Contains("--floor")) { return new Sample(1, 0, 1, 0, 0, 0, (long)D("peak_kib")); }
        return new Sample((int)D("frames"), D("cpu_ms"), D("wall_ms"), D("draw_ms"), D("kept"), D("tiles"), (long)D("peak_kib"));
    }

    private static string Shoot(string dll, string file, string[] extra)
    {
        RunDotnet(dll, ["--match-child", "--screenshot", file, "--scene", "Shot_Match", .. extra], TimeSpan.FromSeconds(60));
        return file;
    }

    /// <summary>Runs a child and returns its "result" line, or null (with its error output shown) when it failed.</summary>
    private static string? RunDotnet(string dll, string[] args, TimeSpan timeout, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The tree's own choice is measured unless a case sets the variable.
        psi.Environment.Remove("LP_NUM_THREADS");
        foreach ((string k, string value) in env ?? []) { psi.Environment[k] = value; }
        psi.ArgumentList.Add(dll);
        foreach (string a in args) { psi.ArgumentList.Add(a); }
        using var p = Process.Start(psi)!;
        // Errors are read in the background while the loop below reads the output. If they were
        // read one after the other, a child that filled the error pipe would block, and the parent
        // would wait for it forever.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string? result = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("result ", StringComparison.Ordinal)) { result = line; }
        }
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"{Path.GetFileName(dll)} {string.Join(' ', args)}: timed out");
            return null;
        }
        // Both tests are needed: a screenshot or floor run prints its result line even when its
        // exit code is not 0, and an exit code of 0 alone does not prove that a line was printed.
        if (p.ExitCode != 0 || result is null)
        {
            Console.Error.WriteLine($"{Path.GetFileName(dll)} {string.Join(' ', args)}: exit {p.ExitCode}\n{err.GetAwaiter().GetResult()}");
            return null;
        }
        return result;
    }

    private static string Compare(string what, string a, string b)
    {
        PixelImage? x = PixelImage.Load(a), y = PixelImage.Load(b);
        if (x is null || y is null || x.Width != y.Width || x.Height != y.Height)
        {
            return $"| {what} | no pictures to compare | |";
        }
        int differ = 0, largest = 0;
        for (int i = 0; i < x.Pixels.Length; i++)
        {
            Color32 p = x.Pixels[i], q = y.Pixels[i];
            // The largest of the three colour differences, alpha left out: (10, 20, 30) against
            // (12, 20, 25) gives 5.
            int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Abs(p.B - q.B));
            if (d > 0) { differ++; }
            largest = Math.Max(largest, d);
        }
        return Inv($"| {what} | {differ} of {x.Pixels.Length} ({differ * 100.0 / x.Pixels.Length:0.00} %) | {largest} |");
    }

    /// <summary>
    /// Middle value of the sorted figures, or the mean of the two middle ones: 10 and 14 give 12.
    /// The list must not be empty, as the index would be -1.
    /// </summary>
    private static double Median(List<Sample> s, Func<Sample, double> f)
    {
        double[] v = s.Select(f).Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static string Describe(Sample? s) => s is null ? "failed" : s.CpuMs == 0 ? Inv($"peak {s.PeakKiB / 1024.0:0.0} MiB") :
        Inv($"{s.CpuMs / s.Frames:0.00} ms CPU per frame over {s.WallMs / 1000:0.0} s, {s.Frames * 1000 / s.WallMs:0.0} fps, draw {s.DrawMs:0.00} ms, kept {s.Kept:0}, tiles {s.Tiles:0.00}, peak {s.PeakKiB / 1024.0:0.0} MiB");

    /// <summary>
    /// Takes a FormattableString so that the numbers are formatted here and not in the current
    /// culture. An inner interpolated string is formatted before it gets here, so those with
    /// numbers call Inv themselves.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes. A missing file throws
        // a kind of IOException, so a system without /proc prints "unknown".
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
