/*
 * Starts a headless host on temporary content and offers builders for the objects that physics
 * tests need. The constructor writes the project settings before it starts the host, so the
 * layers, gravity and fixed step are in place when the first object is made. Errors logged
 * afterwards collect in Errors until Dispose removes the handler.
 */
using System.Numerics;
using Cratefall.Engine;
using Cratefall.Engine.Tests.Core;

namespace Cratefall.Engine.Tests.Physics;

/// <summary>A headless host with a project of game-like layers, and builders for grounds and boxes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Tests derive their numbers from these values, and layer indices follow the order of the
    /// list, so Default is 0.
    /// </summary>
    public const string ProjectJson = """
        {
          "kind": "project",
          "layers": ["Default", "Ground", "Player", "Player_Overwhelming", "Object", "UI", "Human", "TouchZone"],
          "tags": ["Player", "Object", "Human", "Ground"],
          "gravity": [0, -9.81],
          "fixedStep": 0.02,
          "collision": { "Player_Overwhelming": ["Ground"] }
        }
        """;

    private readonly TestContent _content = new();
    private readonly List<string> _errors = new();

    public PhysicsScene()
    {
        _content.Write("Settings/Project.json", ProjectJson);
        Host = _content.Start();
        Log.ErrorLogged += _errors.Add;
    }

    public EngineHost Host { get; }

    public IReadOnlyList<string> Errors => _errors;

    public PhysicsModule Module => Host.GetModule<PhysicsModule>()!;

    /// <summary>A static ground whose top face is at y = <paramref name="top"/>.</summary>
    public SceneObject Ground(float top = 0f, float width = 40f, string layer = "Ground")
    {
        SceneObject g = SceneObject.Create("Ground");
        g.Tag = "Ground";
        g.Layer = Layers.NameToLayer(layer);
        // The collider is 1 high and centred on the object, so its centre lies half a unit below
        // the wanted top.
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider2D>().Size = new Vector2(width, 1f);
        g.AddComponent<CollisionLog>();
        return g;
    }

    public SceneObject Box(string name, Vector2 position, string layer = "Default", string tag = "Object", Vector2? size = null)
    {
        SceneObject b = SceneObject.Create(name);
        b.Tag = tag;
        b.Layer = Layers.NameToLayer(layer);
        b.Transform.Position = new Vector3(position, 0);
        b.AddComponent<BoxCollider2D>().Size = size ?? Vector2.One;
        // Keeps boxes upright, so resting heights depend only on their size.
        b.AddComponent<Rigidbody2D>().FixedRotation = true;
        b.AddComponent<CollisionLog>();
        return b;
    }

    public void Dispose()
    {
        // The event is static and outlives the scene. Delegates with the same target and method
        // are equal, so this removes the handler added in the constructor.
        Log.ErrorLogged -= _errors.Add;
        _content.Dispose();
    }
}
