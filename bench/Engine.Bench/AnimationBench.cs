/*
 * Measures the animation module alone, without the rest of the frame. Setup boots a host over
 * BenchContent, gives 500 objects the same controller and lets them run; Update then advances only
 * that module, and Cleanup disposes the host before deleting the folder it reads from.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cratefall.Engine;

namespace Cratefall.Engine.Bench;

/// <summary>One animation update of 500 objects playing a 4-frame looping clip with an alpha track and an event per pass.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private BenchContent? _content;
    private EngineHost? _host;
    private AnimationModule? _animation;

    [GlobalSetup]
    public void Setup()
    {
        _content = new BenchContent();
        _host = _content.Start();
        _animation = _host.GetModule<AnimationModule>();
        AnimationController walk = _host.Content.Load<AnimationController>("Anim/Walk")!;
        for (int i = 0; i < 500; i++)
        {
            SceneObject so = SceneObject.Create($"Unit{i}");
            so.Transform.Position = new Vector3(i % 25, i / 25, 0);
            so.AddComponent<SpriteRenderer>();
            so.AddComponent<StepSink>();
            so.AddComponent<Animator>().Controller = walk;
        }
        // A clip pass lasts 0.4 s (4 frames at 10 fps), so one second takes every animator through
        // two full loops before measuring starts.
        _host.RunFor(1f);
    }

    [Benchmark(Description = "animation update (500 animators)")]
    public void Update() => _animation!.Update(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _content?.Dispose();
    }
}
