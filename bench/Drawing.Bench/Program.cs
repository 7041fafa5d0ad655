/*
 * Benchmarks a headless engine and prints one Markdown row per scenario. Each block boots its own
 * host through NewHost, fills the scene through Scenes or loads the gallery, and hands an action
 * to Measurement.Run. The hosts share one temporary folder, which is deleted only after the last
 * of them is disposed. Results are collected first and printed together at the end.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Drawing.Bench;

// Headless timings of the engine's drawing and UI paths: draw-list builds, touch dispatch, whole frames.
string root = Path.Combine(Path.GetTempPath(), "cf-engine-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(Path.Combine(root, "Scenes"));
File.WriteAllText(Path.Combine(root, "Scenes", "Empty.json"), """{ "kind": "scene", "roots": [] }""");
// Null when no parent folder holds the gallery scene; that scenario is then left out and the
// others still run.
string? gallery = FindGalleryContent();
var results = new List<Measurement>();

EngineHost NewHost(string content, string scene)
{
    var host = new EngineHost(new EngineOptions { ContentRoot = content, DataDir = Path.Combine(root, "data") }, new HeadlessPlatform(1920, 1080));
    host.Boot(scene);
    host.Step(1 / 60f);
    return host;
}

foreach (int n in new[] { 500, 2000, 5000 })
{
    using EngineHost host = NewHost(root, "Empty");
    Scenes.Sprites(n);
    RenderModule render = host.GetModule<RenderModule>()!;
    // The note is evaluated after the last run, so its counts describe the draw list that the
    // timed builds left behind.
    results.Add(Measurement.Run($"world build, {n} sprites", render.Build, 200, 2000,
        () => $"{render.DrawList.QuadCount} quads, {render.DrawList.DrawCalls} draw calls"));
}

foreach (int cells in new[] { 100, 400 })
{
    using EngineHost host = NewHost(root, "Empty");
    Scenes.Ui(cells);
    // One full frame runs over the new cells before Build is timed alone, so first-frame work
    // stays out of the samples.
    host.Step(1 / 60f);
    RenderModule render = host.GetModule<RenderModule>()!;
    results.Add(Measurement.Run($"UI build, {cells} grid cells", render.Build, 200, 2000,
        () => $"{render.DrawList.Commands.Count} commands, {render.DrawList.DrawCalls} draw calls"));
    EventSystem events = host.GetModule<EventSystem>()!;
    float y = 540;
    results.Add(Measurement.Run($"touch dispatch (drag), {cells} grid cells", () =>
    {
        // Moves 7 units per run and wraps: from 300 it climbs to 902, the first value above 900,
        // and the next run starts again at 300.
        y = y > 900 ? 300 : y + 7;
        host.Input.SetPointer(0, new Vector2(960, y));
        host.Input.NextFrame();
        events.Update(1 / 60f);
    }, 200, 2000, () => "one finger dragging the list"));
    results.Add(Measurement.Run($"whole headless frame, {cells} grid cells", () => host.Step(1 / 60f), 200, 2000, () => "frame loop incl. layout, events, build"));
}

if (gallery is not null)
{
    using EngineHost host = NewHost(gallery, "Gallery");
    RenderModule render = host.GetModule<RenderModule>()!;
    results.Add(Measurement.Run("gallery scene build", render.Build, 200, 2000,
        () => $"{render.DrawList.QuadCount} quads, {render.DrawList.TextCount} texts, {render.DrawList.DrawCalls} draw calls"));
}

Console.WriteLine("| scenario | mean ms | median ms | p99 ms | bytes/run | notes |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (Measurement m in results) { Console.WriteLine(m.Row()); }
try { Directory.Delete(root, recursive: true); } catch (IOException) { }
return 0;

static string? FindGalleryContent()
{
    // Climbs from the folder of the running binary towards the drive root, so the build output
    // depth does not matter.
    for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
    {
        string c = Path.Combine(d.FullName, "src", "Game", "Content", "Resources");
        if (File.Exists(Path.Combine(c, "Scenes", "Gallery.json"))) { return c; }
    }
    return null;
}
