/*
 * Runs the game's own resources through a headless host instead of content made up for the test.
 * The constructor finds the repository by walking up from the test binaries and gives the host a
 * data folder of its own. The test then picks the JSON files whose "kind" is "animation" and
 * collects load failures, so one run can name several bad files.
 */
using System.Text.Json;
using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Animation;

/// <summary>Every animation file of the game's content loads: sprites, clips, states and event times check out.</summary>
public sealed class GameContentTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cf-anim-content-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public GameContentTests()
    {
        Directory.CreateDirectory(_data);
        _host = new EngineHost(new EngineOptions { ContentRoot = ContentRoot(), DataDir = _data }, new HeadlessPlatform());
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the folder when it is deleted; an
        // IOException here must not fail the test.
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static string ContentRoot()
    {
        // Parent is null above the drive root, which ends the walk and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Cratefall.slnx"))) { return Path.Combine(d.FullName, "src", "Game", "Content", "Resources"); }
        }
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void Every_animation_file_of_the_game_loads()
    {
        var failures = new List<string>();
        int loaded = 0;
        foreach (string path in _host.Content.ResourcePaths.Order(StringComparer.Ordinal))
        {
            string file = _host.Content.FileOf(path)!;
            if (!file.EndsWith(".json", StringComparison.Ordinal)) { continue; }
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("kind", out JsonElement kind) || kind.GetString() != "animation") { continue; }
            try
            {
                AnimationController c = _host.Content.Load<AnimationController>(path) ?? throw new ContentException($"{path}: not loaded");
                // Only ContentException is collected, so an empty clip list ends the test at once.
                Assert.NotEmpty(c.Clips);
                loaded++;
            }
            catch (ContentException e)
            {
                failures.Add(e.Message);
            }
        }
        Assert.Empty(failures);
        // Without a minimum, finding no animation files would pass as no failures.
        Assert.True(loaded >= 2);
    }
}
