/*
 * Counts down each frame, instantiates the template at a random x when time runs out, and queues
 * the copies so the oldest go first.
 */
using System.Numerics;

namespace Cratefall.Engine;

/// <summary>Physics playground: drops copies of a template from a line at a fixed interval, keeping at most a set number alive.</summary>
public sealed class PlaygroundSpawner : Behaviour
{
    private Template? _template;
    private float _interval = 0.5f;
    private float _minX = -5f;
    private float _maxX = 5f;
    private float _height = 8f;
    private int _maxAlive = 30;
    private int _seed = 1;
    /// <summary>
    /// Starts at zero, so the first copy drops on the first update that has a template.
    /// </summary>
    private float _time;
    private Random? _random;
    private readonly Queue<SceneObject> _alive = new();

    public int Spawned { get; private set; }

    public int Alive => _alive.Count;

    protected override void OnUpdate()
    {
        if (_template is null)
        {
            return;
        }
        _time -= Time.DeltaTime;
        if (_time > 0f)
        {
            return;
        }
        _time = _interval;
        // Created once from the seed, so equal seeds repeat the same x sequence.
        _random ??= new Random(_seed);
        float x = _minX + (float)_random.NextDouble() * (_maxX - _minX);
        SceneObject so = _template.Instantiate(Transform, new Vector3(x, _height, 0f));
        _alive.Enqueue(so);
        Spawned++;
        // With a cap of 30, the 31st spawn destroys the first.
        while (_alive.Count > _maxAlive)
        {
            EngineObject.Destroy(_alive.Dequeue());
        }
    }
}
