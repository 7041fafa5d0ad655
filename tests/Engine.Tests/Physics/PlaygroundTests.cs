/*
 * Boots the game's Playground scene from the repository's content and lets it run for 15 simulated
 * seconds. The constructor prepares a temporary data folder, error collection and the host, and
 * the test then steps frame by frame, sampling the lift and the zombie before it checks the end
 * state.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Physics;

/// <summary>The playground scene in the game's real content, run headless.</summary>
public sealed class PlaygroundTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test instance its own data folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cf-playground-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = new();
    private readonly EngineHost _host;

    public PlaygroundTests()
    {
        Directory.CreateDirectory(_data);
        // Subscribed before the host is built, so errors during boot also fail the test.
        Log.ErrorLogged += _errors.Add;
        _host = new EngineHost(new EngineOptions
        {
            ContentRoot = Path.Combine(RepoRoot(), "src", "Game", "Content", "Resources"),
            DataDir = _data,
            Assemblies = new[] { typeof(PlaygroundTests).Assembly },
        }, new HeadlessPlatform());
        _host.Boot("Playground");
    }

    public void Dispose()
    {
        Log.ErrorLogged -= _errors.Add;
        _host.Dispose();
        // A folder that is still in use may stay behind, and that must not fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries towards the root until a folder holds the solution file,
        // so it works from any build output inside the repository.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx"))) { return d.FullName; }
        }
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void Crates_rain_onto_the_ground_and_pile_up_while_the_lift_shuttles_and_sprites_animate()
    {
        PlaygroundSpawner rain = SceneObject.Find("Rain")!.GetComponent<PlaygroundSpawner>()!;
        SceneObject lift = SceneObject.Find("Lift")!;
        SceneObject zombie = SceneObject.Find("Zombie")!;
        SceneObject hero = SceneObject.Find("Hero")!;
        float liftY = lift.Transform.Position.Y;
        var zombieFrames = new HashSet<string>();
        var liftXs = new List<float>();

        for (int i = 0; i < 60 * 15; i++)
        {
            _host.Step(1f / 60f);
            // The set keeps each sprite name once, so its final count is the number of different
            // frames shown.
            zombieFrames.Add(zombie.GetComponent<SpriteRenderer>()!.Sprite!.Name);
            liftXs.Add(lift.Transform.Position.X);
        }

        Assert.Empty(_errors);
        Assert.True(rain.Spawned > 40);
        // More than 40 crates were spawned but exactly 30 are left, so the spawner must also
        // remove crates.
        Assert.Equal(30, rain.Alive);
        // Every crate stays above the ground's top (y = -1): none tunnels through.
        Transform holder = rain.Transform;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            // The crate's centre must stay above -0.55.
            Assert.True(holder.GetChild(i).Position.Y > -1f + 0.45f, $"crate {i} at {holder.GetChild(i).Position}");
        }
        Assert.True(lift.GetComponent<Rigidbody2D>()!.IsKinematic);
        Assert.Equal(liftY, lift.Transform.Position.Y, 3); // crates landing on it never push it down
        Assert.True(liftXs.Max() - liftXs.Min() > 5f, "the lift shuttles");
        Assert.Equal(4, zombieFrames.Count);
        Assert.Equal("Color_Respawn", hero.GetComponent<Animator>()!.GetCurrentState(1));
        // The absolute value accepts a mirrored hero with a scale of -1, but no other change of
        // size.
        Assert.Equal(new Vector3(1, 1, 1), Vector3.Abs(hero.Transform.LocalScale));
    }
}
