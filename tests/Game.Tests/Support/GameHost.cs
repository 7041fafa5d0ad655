using Cratefall.Engine;
using Cratefall.Game;

namespace Cratefall.Game.Tests.Support;

/// <summary>A headless host over the game's real content with a throw-away data folder.</summary>
internal sealed class GameHost : IDisposable
{
    private readonly bool _ownsDataDir;

    /// <param name="testContent">Also load the test fixtures (Fixtures/Content) and this assembly's components.</param>
    public GameHost(string? dataDir = null, int width = 1280, int height = 720, string? language = "en", bool testContent = false)
    {
        if (EngineHost.TryCurrent is { } left)
        {
            // Its scene singletons would stand in for this host's own, failing every later test in ways that
            // point nowhere near the cause; close it and fail here once instead.
            left.Dispose();
            throw new InvalidOperationException("An earlier test left its engine host running (a rig that failed half-way, or a host never disposed); it is closed now.");
        }
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "cf-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Platform = new HeadlessPlatform(width, height);
        Host = new EngineHost(new EngineOptions
        {
            ContentRoot = ContentRoot,
            DataDir = DataDir,
            Language = language,
            Assemblies = testContent ? new[] { typeof(GameBoot).Assembly, typeof(GameHost).Assembly } : new[] { typeof(GameBoot).Assembly },
            ExtraContentRoots = testContent ? new[] { Path.Combine(AppContext.BaseDirectory, "Fixtures", "Content") } : Array.Empty<string>(),
        }, Platform);
        GameBoot.ResetRunState();
    }

    public string DataDir { get; }
    public HeadlessPlatform Platform { get; }
    public EngineHost Host { get; }

    public static string ContentRoot
    {
        get
        {
            string built = Path.Combine(AppContext.BaseDirectory, "Content", "Resources");
            if (Directory.Exists(built))
            {
                return built;
            }
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx")))
                {
                    return Path.Combine(d.FullName, "src", "Game", "Content", "Resources");
                }
            }
            throw new DirectoryNotFoundException("Game content not found.");
        }
    }

    public GameHost Boot(string scene)
    {
        Host.Boot(scene);
        return this;
    }

    public void Step(float dt = 1 / 60f) => Host.Step(dt);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
