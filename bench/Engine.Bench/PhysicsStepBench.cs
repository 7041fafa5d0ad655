using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cratefall.Engine;

namespace Cratefall.Engine.Bench;

/// <summary>
/// One physics step of a match-sized arena: 6 avatars and 30 creatures walking, 100 blocks (settled in
/// piles, or with sleeping off every body stays awake: the worst case). Measures the module's step and the
/// delivery of its collision events, as the frame loop runs them.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private BenchContent? _content;
    private EngineHost? _host;
    private PhysicsModule? _physics;

    [Params(true, false)]
    public bool Sleeping { get; set; }

    /// <summary>Sweeps against static bodies (the default); off shows what the sweep costs.</summary>
    [Params(true, false)]
    public bool Continuous { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _content = new BenchContent();
        _host = _content.Start();
        _physics = _host.GetModule<PhysicsModule>()!;
        _physics.ContinuousCollision = Continuous;
        SceneObject ground = SceneObject.Create("Ground");
        ground.Tag = "Ground";
        ground.Layer = Layers.NameToLayer("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(30, 1);
        for (int i = 0; i < 100; i++)
        {
            Body($"Block{i}", new Vector2(-9.5f + (i % 20), 0.5f + (i / 20) * 1.05f), "Object", "Object", Vector2.One, walker: false);
        }
        for (int i = 0; i < 6; i++)
        {
            Body($"Avatar{i}", new Vector2(-8f + i * 3f, 7f), "Player", "Player", new Vector2(0.9f, 1.5f), walker: true);
        }
        for (int i = 0; i < 30; i++)
        {
            Body($"Creature{i}", new Vector2(-9f + (i % 15) * 1.2f, 9f + (i / 15) * 2f), "Human", "Human", new Vector2(0.8f, 1.2f), walker: true);
        }
        // Let everything land and settle, then measure the steady state.
        _host.RunFor(5f);
    }

    private void Body(string name, Vector2 p, string layer, string tag, Vector2 size, bool walker)
    {
        SceneObject so = SceneObject.Create(name);
        so.Tag = tag;
        so.Layer = Layers.NameToLayer(layer);
        so.Transform.Position = new Vector3(p, 0);
        so.AddComponent<BoxCollider2D>().Size = size;
        Rigidbody2D rb = so.AddComponent<Rigidbody2D>();
        rb.FixedRotation = true;
        rb.SleepingAllowed = Sleeping;
        if (walker) { so.AddComponent<Walker>(); }
    }

    [Benchmark(Description = "physics step (136 bodies)")]
    public void Step()
    {
        _physics!.FixedStep(0.02f);
        _physics.AfterFixedStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _content?.Dispose();
    }
}
