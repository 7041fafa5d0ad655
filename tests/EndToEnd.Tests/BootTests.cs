/*
 * Starts the real game headless and judges it by its exit code, its console output and the files
 * it leaves in its data folder. xUnit creates a new instance for each test, so _dataDir is fresh
 * every time and Dispose deletes it. The game processes are disposed inside the tests, before
 * that.
 */
namespace Cratefall.EndToEnd.Tests;

public sealed class BootTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cf-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleaning up is best effort: a file still open or protected must not fail a test that
        // passed.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task Headless_run_boots_the_logo_reaches_the_lobby_and_exits_cleanly()
    {
        using GameProcess game = GameProcess.Start("--headless", "--quit-after", "5", "--data-dir", _dataDir);
        int code = await game.WaitAsync(TimeSpan.FromSeconds(60));
        string output = game.Output;
        Assert.True(code == 0, output);
        int logo = output.IndexOf("Scene 'TeamLogo' loaded.", StringComparison.Ordinal);
        int lobby = output.IndexOf("Scene 'Lobby' loaded.", StringComparison.Ordinal);
        Assert.True(logo >= 0 && lobby > logo, output);
        Assert.True(File.Exists(Path.Combine(_dataDir, "settings.json")));
    }

    [Fact]
    public async Task Headless_runs_write_their_log_to_the_data_folder_and_the_previous_run_moves_aside()
    {
        string logs = Path.Combine(_dataDir, "logs");
        var outputs = new List<string>();
        // Both runs share one data folder and the first ends before the second starts, so the
        // second finds a finished log to move aside.
        for (int run = 0; run < 2; run++)
        {
            using GameProcess game = GameProcess.Start("--headless", "--quit-after", "3", "--data-dir", _dataDir, "--log-level", "Debug");
            int code = await game.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, game.Output);
            outputs.Add(game.Output);
        }

        string current = File.ReadAllText(Path.Combine(logs, "cratefall.log"));
        string previous = File.ReadAllText(Path.Combine(logs, "cratefall.1.log"));
        foreach ((string file, string console) in new[] { (previous, outputs[0]), (current, outputs[1]) })
        {
            // Every line the console showed is in that run's file, and nothing of the other run.
            string[] lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => l.Contains(": Cratefall[", StringComparison.Ordinal))
                .Select(l => l[(l.IndexOf(']', StringComparison.Ordinal) + 2)..])
                .ToArray();
            // Each entry of lines is the text after "] " on a console line. Assert.All passes on
            // an empty list, so this known line first proves that the filter picked something up.
            Assert.Contains(lines, l => l == "Scene 'TeamLogo' loaded.");
            Assert.All(lines, l => Assert.Contains(l, file, StringComparison.Ordinal));
        }
        Assert.Contains($"this log is also in '{Path.Combine(logs, "cratefall.log")}'", outputs[1], StringComparison.Ordinal);

        // The player's bearer token never reaches the log.
        string credential = File.ReadAllText(Path.Combine(_dataDir, "backend-credential.json"));
        string token = System.Text.Json.JsonDocument.Parse(credential).RootElement.GetProperty("players")[0].GetProperty("token").GetString()!;
        // Keeps what follows the first dot: "abc.def" gives "def". Without a dot IndexOf gives -1
        // and the whole token is kept.
        string secret = token[(token.IndexOf('.', StringComparison.Ordinal) + 1)..];
        // An empty secret would be found in any text and a very short one could turn up by chance,
        // so the length is checked before the search.
        Assert.True(secret.Length >= 16, token);
        Assert.DoesNotContain(secret, current + previous, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bad_command_line_is_refused_with_a_message()
    {
        using GameProcess game = GameProcess.Start("--lang", "fr", "--headless");
        // No --quit-after is given, so the game has to end by itself because of the refused value.
        int code = await game.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotEqual(0, code);
        Assert.Contains("--lang", game.Output, StringComparison.Ordinal);
    }
}
