using Cratefall.Engine.Tests.Desktop;

namespace Cratefall.EndToEnd.Tests;

/// <summary>The windowed game on a desktop with a window manager, minimised in a match.</summary>
public sealed class MinimiseTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);
    private readonly string _data = Directory.CreateTempSubdirectory("cf-e2e-minimise-").FullName;

    [WindowFact(windowManager: true)]
    public async Task A_match_minimised_on_the_desktop_is_left_for_the_lobby_while_the_game_runs_on()
    {
        DisplayServer.Ensure();
        using WindowManager wm = WindowManager.Start();
        using GameProcess game = GameProcess.Start("--data-dir", _data, "--auto-match", "quick", "--lang", "en", "--quit-after", "60");
        Assert.True(await game.WaitForOutputAsync("Scene 'InGame' loaded.", Patience), game.Output);
        string id = Xdotool.Run($"search --sync --pid {game.Id}").Split('\n')[^1];
        await Task.Delay(1000);

        Xdotool.Run($"windowminimize --sync {id}");
        // The pause and the focus loss each leave the match; the lobby loads while the window stays minimised.
        Assert.True(await game.WaitForOutputAsync("Match ended (UnExpectably)", TimeSpan.FromSeconds(5)), game.Output);
        Assert.True(await game.WaitForOutputAsync("Left room", TimeSpan.FromSeconds(5)), game.Output);
        string afterLeave = game.Output[game.Output.LastIndexOf("Left room", StringComparison.Ordinal)..];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!afterLeave.Contains("Scene 'Lobby' loaded.", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            await Task.Delay(50);
            afterLeave = game.Output[game.Output.LastIndexOf("Left room", StringComparison.Ordinal)..];
        }
        Assert.Contains("Scene 'Lobby' loaded.", afterLeave, StringComparison.Ordinal);

        Xdotool.Run($"windowactivate --sync {id}");
        await Task.Delay(1000);
        Assert.False(game.HasExited, game.Output);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
