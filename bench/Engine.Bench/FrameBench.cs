using BenchmarkDotNet.Attributes;
using Cratefall.Engine;

namespace Cratefall.Engine.Bench;

/// <summary>Whole frames of the core loop: 10,000 behaviours with a per-frame callback, and an idle scene (allocation check).</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private BenchContent? _content;
    private EngineHost? _host;

    [Params(0, 10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _content = new BenchContent();
        _host = _content.Start();
        for (int i = 0; i < Behaviours; i++)
        {
            SceneObject.Create($"T{i}").AddComponent<Ticker>();
        }
        // A steady idle scene besides: a camera and a few still objects.
        SceneObject cam = SceneObject.Create("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera2D>();
        _host.RunFor(1f);
    }

    [Benchmark(Description = "frame (host.Step 1/60 s)")]
    public void Frame() => _host!.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _content?.Dispose();
    }
}
