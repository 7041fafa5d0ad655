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
        // The service's confirmation of the leave and the lobby's load race each other, so both are looked for
        // after the match ended, in either order.
        Assert.True(await game.WaitForOutputAsync("Match ended (UnExpectably)", TimeSpan.FromSeconds(5)), game.Output);
        int ended = game.Output.IndexOf("Match ended (UnExpectably)", StringComparison.Ordinal);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool Done(string line) => game.Output.IndexOf(line, ended, StringComparison.Ordinal) >= 0;
        while (!(Done("Left room") && Done("Scene 'Lobby' loaded.")) && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            await Task.Delay(50);
        }
        Assert.True(Done("Left room"), game.Output);
        Assert.True(Done("Scene 'Lobby' loaded."), game.Output);

        Xdotool.Run($"windowactivate --sync {id}");
        await Task.Delay(1000);
        Assert.False(game.HasExited, game.Output);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
