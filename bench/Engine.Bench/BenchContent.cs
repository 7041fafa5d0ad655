/*
 * Writes a minimal project into a unique temporary folder and boots headless hosts on it. The
 * constructor creates every file, so Start can be called straight afterwards. The caller owns the
 * returned host and must dispose it before this object, whose Dispose deletes the folder.
 */
using Cratefall.Engine;

namespace Cratefall.Engine.Bench;

/// <summary>A throw-away content folder with project settings, an empty scene, a tiny atlas and one animation, and a headless host over it.</summary>
internal sealed class BenchContent : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cf-bench-" + Guid.NewGuid().ToString("N"));

    public BenchContent()
    {
        Write("Settings/Project.json", """
            { "kind": "project", "layers": ["Default", "Ground", "Player", "Player_Overwhelming", "Object", "UI", "Human"],
              "tags": ["Player", "Object", "Human", "Ground"], "gravity": [0, -9.81], "fixedStep": 0.02,
              "collision": { "Player_Overwhelming": ["Ground"] } }
            """);
        Write("Scenes/Empty.json", """{ "kind": "scene", "roots": [] }""");
        Write("Image/B.json", """
            { "kind": "atlas", "texture": "B.sheet.png", "pixelsPerUnit": 20, "sprites": [
              { "name": "F0", "rect": [0, 0, 4, 4] }, { "name": "F1", "rect": [4, 0, 4, 4] },
              { "name": "F2", "rect": [8, 0, 4, 4] }, { "name": "F3", "rect": [12, 0, 4, 4] } ] }
            """);
        // The array ends inside the IHDR chunk and holds no pixel data, so it only suits a host
        // that never decodes the image.
        byte[] png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 16, 0, 0, 0, 4 };
        // Relies on the Image folder that writing B.json has just created.
        File.WriteAllBytes(Path.Combine(_root, "content", "Image", "B.sheet.png"), png);
        // The event's frame 2 starts at 0.2 s, where alpha reaches its low of 0.5. The call name
        // matches StepSink.Step, so renaming that method means changing this text too.
        Write("Anim/Walk.json", """
            { "kind": "animation",
              "clips": { "Walk": { "fps": 10, "loop": true, "frames": ["Image/B:F0", "Image/B:F1", "Image/B:F2", "Image/B:F3"],
                                   "alpha": [[0, 1], [0.2, 0.5], [0.4, 1]], "events": [ { "frame": 2, "call": "Step" } ] } },
              "default": "Walk" }
            """);
        // Write only creates folders below content, so the data folder needs its own call.
        Directory.CreateDirectory(Path.Combine(_root, "data"));
    }

    private void Write(string relative, string text)
    {
        string f = Path.Combine(_root, "content", relative);
        // Creates the parent first, because WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    public EngineHost Start()
    {
        var host = new EngineHost(new EngineOptions
        {
            ContentRoot = Path.Combine(_root, "content"),
            DataDir = Path.Combine(_root, "data"),
            Assemblies = new[] { typeof(BenchContent).Assembly },
        }, new HeadlessPlatform());
        host.Boot("Empty");
        return host;
    }

    public void Dispose()
    {
        // A file still in use must not fail the benchmark, so an IOException leaves the folder
        // behind; other exceptions still surface.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
