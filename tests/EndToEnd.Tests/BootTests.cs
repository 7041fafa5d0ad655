namespace Cratefall.EndToEnd.Tests;

public sealed class BootTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cf-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
    public async Task A_bad_command_line_is_refused_with_a_message()
    {
        using GameProcess game = GameProcess.Start("--lang", "fr", "--headless");
        int code = await game.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotEqual(0, code);
        Assert.Contains("--lang", game.Output, StringComparison.Ordinal);
    }
}
