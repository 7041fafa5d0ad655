/*
 * Starts one of three benchmarks by its arguments: the child or the parent side of the match
 * comparison, or, by default, the busy screen measured here. The default path copies game content
 * to a temporary folder, opens a window with an empty scene, fills it through BenchScene and steps
 * the host by hand, mostly in RunFor. Its phases are uncapped, paced at 60, then small sprites,
 * and last the font atlases are loaded. A phase leaves its pacing, sprite sizes and loaded atlases
 * to the ones after it, so their order matters. The report is then written from the collected
 * figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cratefall.Engine;
using Cratefall.Engine.Desktop;
using Cratefall.Graphics.Bench;

// Frames per second of a busy screen in a real window (Xvfb when no display is set), bounded in time;
// with --match, a real match of this tree against a reference build (MatchComparison).
var sinceStart = Stopwatch.StartNew();
// The report's interpolated strings use the current culture, so this fixes their decimal point.
// The default covers threads started later, the next line this thread.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Checked before a display, folder or scene is set up here, so none of that weighs on the child's
// own figures. Contains compares whole arguments, so --match-child does not also count as --match.
if (args.Contains("--match-child")) { return MatchChild.Run(args); }
if (args.Contains("--match")) { return MatchComparison.Run(args, FindRoot()); }
// The measured phases take 0.4, 0.2 and 0.2 of this: 4, 2 and 2 seconds by default, plus two
// unmeasured half seconds.
float seconds = ArgFloat(args, "--seconds", 10f);
int spriteCount = (int)ArgFloat(args, "--sprites", 2000);
int uiCount = (int)ArgFloat(args, "--ui", 300);
string root = FindRoot();
string output = ArgString(args, "--out") ?? Path.Combine(root, "bench", "Graphics.Bench", "RESULTS.md");
const int Width = 1280, Height = 720;
const double Budget = 1000.0 / 60.0;

using XDisplay display = XDisplay.Open(Width, Height);
string content = Directory.CreateTempSubdirectory("cf-bench-content-").FullName;
string data = Directory.CreateTempSubdirectory("cf-bench-data-").FullName;
string game = Path.Combine(root, "src", "Game", "Content", "Resources");
// Only files directly in these folders are copied. The content root is then a scratch folder,
// where the bench scene can be added without touching the game's sources.
foreach (string dir in new[] { "Image", "Font", "Settings" })
{
    Directory.CreateDirectory(Path.Combine(content, dir));
    foreach (string f in Directory.EnumerateFiles(Path.Combine(game, dir))) { File.Copy(f, Path.Combine(content, dir, Path.GetFileName(f))); }
}
Directory.CreateDirectory(Path.Combine(content, "Scenes"));
File.WriteAllText(Path.Combine(content, "Scenes", "Bench.json"), "{ \"kind\": \"scene\", \"roots\": [] }");
// Sorting makes the choice independent of the file system's listing order; First throws if the
// folder has no .ttf file.
string fontFile = Directory.EnumerateFiles(Path.Combine(content, "Font"), "*.ttf").Order(StringComparer.Ordinal).First();

var open = Stopwatch.StartNew();
var platform = new DesktopPlatform(new DesktopPlatformOptions { DataDir = data, ContentRoot = content, Size = (Width, Height), KeepStoredSize = true });
// Later stamps come from the same stopwatch and so include this one, which is why the report
// subtracts it to get the building time.
double windowMs = open.Elapsed.TotalMilliseconds;
using var host = new EngineHost(new EngineOptions { ContentRoot = content, DataDir = data }, platform);
platform.Attach(host);
// This screen measures drawing every sprite every frame; keeping still sprites is the match's measurement (--match).
MatchChild.SetRenderer(platform, "CacheStaticLayers", false);
host.Boot("Bench");
Font? font = Resources.Load<Font>("Font/" + Path.GetFileNameWithoutExtension(fontFile));
List<Transform> worldSprites = BenchScene.Build(spriteCount, uiCount, font);
double builtMs = open.Elapsed.TotalMilliseconds;
platform.MeasureFrameDelta();
host.Step(1f / 60f);
double firstFrameMs = open.Elapsed.TotalMilliseconds;
double firstFrameSinceStartMs = sinceStart.Elapsed.TotalMilliseconds;
RenderModule render = host.GetModule<RenderModule>()!;
int listQuads = render.DrawList.QuadCount, listTexts = render.DrawList.TextCount;

// Uncapped: what a frame really costs.
platform.SetFramePacing(0, false);
// No FrameTimes is passed, so these frames run but do not count; the measured phase starts after
// them.
RunFor(host, platform, 0.5, null, null);
var uncapped = new FrameTimes();
var drawCalls = new List<int>();
var listCalls = new List<int>();
var drawMs = new FrameTimes();
var presentMs = new FrameTimes();
// The callback runs once after each step, so these lists have one entry per frame time in
// uncapped.
RunFor(host, platform, seconds * 0.4, uncapped, f =>
{
    RenderStats st = platform.Stats;
    drawCalls.Add(st.DrawCalls);
    listCalls.Add(render.DrawList.DrawCalls);
    drawMs.Add(st.DrawMilliseconds);
    presentMs.Add(st.PresentMilliseconds);
});

// Paced as the game runs: 60 frames per second.
platform.SetFramePacing(60, false);
var paced = new FrameTimes();
var pacedClock = Stopwatch.StartNew();
RunFor(host, platform, seconds * 0.2, paced, null);
double pacedFps = paced.Count / pacedClock.Elapsed.TotalSeconds;

// The same sprites at a quarter of the size: what is per sprite and what is filling pixels.
platform.SetFramePacing(0, false);
BenchScene.Rescale(worldSprites, 0.25f);
RunFor(host, platform, 0.5, null, null);
var small = new FrameTimes();
RunFor(host, platform, seconds * 0.2, small, null);
// Read before the loop below loads further atlases, so the report's texture and font figures cover
// only what the screen used.
RenderStats used = platform.Stats;

// Every atlas size of the bundled font, loaded one by one.
long rssBefore = Environment.WorkingSet;
var atlases = new List<(int Size, double Ms, int W, int H, long Bytes)>();
foreach (int size in FontSizes.Rasterised)
{
    var t = Stopwatch.StartNew();
    // Each size is timed alone; the report takes a load under 1 ms to mean that the atlas was
    // already there.
    LoadedFont f = platform.Fonts.For(font, size);
    atlases.Add((size, t.Elapsed.TotalMilliseconds, f.AtlasSize.Width, f.AtlasSize.Height, f.AtlasBytes));
}
long rssAfter = Environment.WorkingSet;
int glyphs = platform.Fonts.Glyphs.Length;
host.RequestQuit();
host.Step(1f / 60f);

var md = new StringBuilder();
md.AppendLine("## A busy screen");
md.AppendLine();
md.AppendLine($"One run of `dotnet run -c Release --project bench/Graphics.Bench` ({seconds:0} s, {(display.Private ? "private Xvfb" : "DISPLAY " + display.Name)}, {Width}×{Height}, software GL under Xvfb), {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load average {LoadAverage()} at the end.");
md.AppendLine();
// Integer division gives the labels and the images take the rest, so both add up to uiCount: 301
// gives 201 images and 100 labels.
md.AppendLine($"Screen: {spriteCount} world sprites at their natural size (24×32-pixel characters at 20 pixels per unit ≈ 80×107 window pixels each; character and object atlases interleaved at random, half mirrored) + {uiCount} UI elements ({uiCount - uiCount / 3} images, {uiCount / 3} labels, half of them Korean) — {listQuads} quads and {listTexts} text lines per frame.");
md.AppendLine();
md.AppendLine("| measure | value |");
md.AppendLine("|---|---|");
md.AppendLine($"| window open | {windowMs:0} ms |");
md.AppendLine($"| window open → scene built | {builtMs - windowMs:0} ms |");
md.AppendLine($"| window open → first frame presented | {firstFrameMs:0} ms |");
md.AppendLine($"| process start → first frame presented | {firstFrameSinceStartMs:0} ms |");
md.AppendLine($"| uncapped frames measured | {uncapped.Count} |");
md.AppendLine($"| uncapped frame time mean / p50 / p95 / p99 / max | {uncapped.Mean:0.00} / {uncapped.Percentile(50):0.00} / {uncapped.Percentile(95):0.00} / {uncapped.Percentile(99):0.00} / {uncapped.Max:0.00} ms |");
md.AppendLine($"| uncapped frames per second | {1000.0 / uncapped.Mean:0} |");
// The last figure is what remains of the mean frame without the other two: 10 ms less 3 and 5
// leaves 2. All three means cover the same frames.
md.AppendLine($"| of which drawing / presenting / the rest of the frame (mean) | {drawMs.Mean:0.00} / {presentMs.Mean:0.00} / {uncapped.Mean - drawMs.Mean - presentMs.Mean:0.00} ms |");
md.AppendLine($"| uncapped frames over the 16.7 ms budget | {uncapped.OverBudget(Budget):0.0} % |");
md.AppendLine($"| paced at 60: frames per second | {pacedFps:0.0} |");
md.AppendLine($"| paced at 60: frame time p50 / p99 | {paced.Percentile(50):0.00} / {paced.Percentile(99):0.00} ms |");
md.AppendLine($"| sprites at quarter size, uncapped: frame time mean / p50 / p99 | {small.Mean:0.00} / {small.Percentile(50):0.00} / {small.Percentile(99):0.00} ms ({1000.0 / small.Mean:0} fps) |");
md.AppendLine($"| draw calls per frame (renderer's texture batches) | {drawCalls.Average():0.0} (min {drawCalls.Min()}, max {drawCalls.Max()}) |");
md.AppendLine($"| draw calls per frame (draw list's estimate) | {listCalls.Average():0.0} |");
md.AppendLine($"| textures uploaded | {used.Textures} ({used.TextureBytes / 1024.0 / 1024.0:0.0} MiB) |");
md.AppendLine($"| font atlases the screen used | {used.FontAtlases} ({used.FontAtlasBytes / 1024.0 / 1024.0:0.0} MiB on the graphics card) |");
md.AppendLine();
md.AppendLine($"Glyph atlases of the bundled font, {glyphs} glyphs to start with (ASCII and the characters of the content's texts; the screen's Korean labels add theirs to the atlases they use):");
md.AppendLine();
md.AppendLine("| atlas size | load time | atlas | graphics memory |");
md.AppendLine("|---|---|---|---|");
foreach ((int size, double ms, int w, int h, long bytes) in atlases)
{
    md.AppendLine($"| {size} px | {ms:0} ms{(ms < 1 ? " (already loaded)" : "")} | {w}×{h} | {bytes / 1024.0 / 1024.0:0.0} MiB |");
}
md.AppendLine($"| all {atlases.Count} | | | {atlases.Sum(a => a.Bytes) / 1024.0 / 1024.0:0.0} MiB |");
md.AppendLine();
md.AppendLine($"Reading the numbers: under Xvfb the picture is rasterised by the CPU (Mesa's software renderer), so the drawing time is mostly pixel filling: {spriteCount} sprites of about 80×107 pixels cover the window some twenty times over. The same screen with the sprites at a quarter of their size took {small.Mean:0.0} ms a frame. Frames go straight to the window, so the software renderer fills most pixels while the frame is presented: that is where most of the frame's time shows. Draw calls are the renderer's own count of texture switches (the pictures share one page; text lines switch to their glyph atlas); the draw list's estimate counts a new batch at every text line and clip change.");
md.AppendLine();
md.AppendLine($"Process working set grew by {(rssAfter - rssBefore) / 1024.0 / 1024.0:0.0} MiB while the not yet used atlas sizes loaded (the per-glyph copies the font library keeps are freed after each load).");
ResultsFile.WriteSection(output, "screen", md.ToString());
Console.WriteLine(md.ToString());
Console.WriteLine($"written to {output}");
Directory.Delete(content, recursive: true);
Directory.Delete(data, recursive: true);
return 0;

// Steps the host until the time is up or it stops running. The clock is checked only between
// frames, so the last one may end a little late.
static void RunFor(EngineHost host, DesktopPlatform platform, double seconds, FrameTimes? times, Action<int>? each)
{
    var clock = Stopwatch.StartNew();
    double last = 0;
    int frame = 0;
    while (clock.Elapsed.TotalSeconds < seconds && host.IsRunning)
    {
        host.Step(platform.MeasureFrameDelta());
        double now = clock.Elapsed.TotalMilliseconds;
        // The time from the end of one step to the end of the next, so pacing waits count, and so
        // does the previous frame's callback.
        times?.Add(now - last);
        last = now;
        each?.Invoke(frame++);
    }
}

static string LoadAverage()
{
    try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "unknown"; }
}

// Falls back when the argument is absent, has no value or is not a number. The counts are read
// this way too and then cut to whole numbers, 2000.9 to 2000.
static float ArgFloat(string[] args, string name, float fallback)
{
    string? s = ArgString(args, name);
    return s is not null && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : fallback;
}

// Uses the first match; a name at the very end has no value and gives null.
static string? ArgString(string[] args, string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

// Walks up from the folder of the built program until it meets the solution file, so the working
// directory matters only when no parent has it.
static string FindRoot()
{
    for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx"))) { return d.FullName; }
    }
    return Directory.GetCurrentDirectory();
}
