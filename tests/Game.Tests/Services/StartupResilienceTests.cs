/*
 * Boots the real game at its logo scene against a backend that is missing, late, garbled or fine,
 * and checks what the player reads, what is logged and whether the game goes on. The usual path is
 * to arrange the fault, boot a GameHost, step it with RealTime.RunUntil until a popup or the lobby
 * shows, then read the static game singletons through the small properties at the top. Faults have
 * to be in place before Boot, because sign-in and the configuration fetch start from there. The
 * popups, the start-up counter and the backend address are static state shared with the running
 * game.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.Services;

/// <summary>Start-up never sits at the logo without a word: every failure is told, retried and recovered from.</summary>
public sealed class StartupResilienceTests
{
    /// <summary>
    /// Counts the start-up steps still open: the tests expect 2 while neither sign-in nor the
    /// configuration has got through, 1 when only the version check holds the game, and 0 before
    /// the lobby. The volatile read sees a value another thread has just written.
    /// </summary>
    private static int Counter => Volatile.Read(ref BackendManager.isBackendInitialized);

    private static BackendManager Manager => BackendManager.instance!;

    private static bool InLobby => Scene_Manager._sceneType == Scene_Type.Lobby;

    private static bool MessageOpen => PopUpManager.instance!.Is_Popup(PopUpState.Popup_Common);

    /// <summary>
    /// Needs the common popup to have been created already, since the null-forgiving operators turn
    /// a missing one into an exception. Conditions therefore test MessageOpen first.
    /// </summary>
    private static string Message => ((Popup_Common)PopUpManager.instance!.GetPopup(PopUpState.Popup_Common)!)._text!.Value;

    private static string ConnectionText => ClientData.Get().Get_Text(BackendManager.CONNECTION_TEXT)!;

    /// <summary>
    /// Raises only the patch number, so 1.2.3 installed gives 1.2.4. A server announcing this as
    /// its minimum makes the running installation one step too old, whatever its version is.
    /// </summary>
    private static string NewerThanInstalled()
    {
        Assert.True(VersionNumber.TryParse(App.Version, out VersionNumber v), App.Version);
        return (v with { Patch = v.Patch + 1 }).ToString();
    }

    private static int Lines(LogCapture log, string part) => log.Lines.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>Expected connectivity failures: one line each with the cause and the next try, the stack only at debug.</summary>
    private static void AssertOneLineEach(LogCapture log, string part, LogLevel level)
    {
        var lines = log.Lines.Where(l => l.Text.Contains(part, StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this check a message that was never
        // logged would count as correct.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(level, l.Level));
        Assert.All(lines, l => Assert.Contains("trying again in", l.Text, StringComparison.Ordinal));
        // Searches the whole log, not just the matching lines: "   at " is how .NET indents a
        // stack frame, and none may appear at Information or above.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Information && l.Text.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>Points the game at a fixed address where no backend answers yet; restores the closed test address after.</summary>
    private sealed class BackendLaterAt : IDisposable
    {
        /// <summary>
        /// The port is picked before any server exists, so the game can be booted against it and a
        /// BackendTestServer started on the same port later. Create this before the host; being
        /// declared first, it is also disposed last, after the game has stopped using the address.
        /// </summary>
        public BackendLaterAt()
        {
            Port = BackendTestServer.UnusedFixedPort();
            ServiceEndpoints.BackendAddress = new Uri($"http://127.0.0.1:{Port}/");
        }

        public int Port { get; }

        public void Dispose() => ServiceEndpoints.BackendAddress = TestEndpoints.ClosedBackend;
    }

    // What in the data folder cannot be written: the folder itself (the client's write probe fails) or one file.
    public static TheoryData<string> Unwritable => new() { ".backend-probe", "backend-credential.json" };

    /// <summary>
    /// A directory is created under the name of the file the game wants to write, which makes that
    /// write fail. It has to exist before Boot. Play must still reach the lobby with a signed-in
    /// user.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_data_folder_the_game_cannot_write_is_named_to_the_player_and_the_game_goes_on(string blocked)
    {
        using var server = new BackendTestServer();
        using var g = new GameHost();
        // Root may write anywhere, so a folder where a file belongs stands for what cannot be written.
        Directory.CreateDirectory(Path.Combine(g.DataDir, blocked));
        g.Boot("TeamLogo");

        // Another message may be open first, so the wait asks for one that names the full folder
        // path; on a timeout the assertion prints what was shown instead.
        Assert.True(RealTime.RunUntil(g, () => MessageOpen && Message.Contains(Path.GetFullPath(g.DataDir), StringComparison.Ordinal)),
            MessageOpen ? Message : "no message");
        Assert.Equal(DataFolderNotice.Text_For(g.DataDir), Message);
        Assert.True(RealTime.RunUntil(g, () => InLobby));
        Assert.NotNull(Manager.User);
        // One stored user proves that the failed local write did not lead to a second anonymous
        // account.
        Assert.Equal(1, server.Host.Store.Users.Count());
    }

    [Fact]
    public void A_configuration_answer_that_is_not_a_configuration_is_told_retried_and_then_checked()
    {
        using var server = new BackendTestServer(NewerThanInstalled());
        // The first two answers for the configuration path are replaced with a web page, the way a
        // captive portal would answer, and the third goes through untouched. That is why exactly
        // two failures and two warning lines are expected below.
        var gate = new GatedHandler().Garble("/v1/config", 2, "<html><body>Sign in to the hotel Wi-Fi</body></html>");
        BackendManager.TestHttpHandler = gate;
        using var log = new LogCapture();
        using var g = new GameHost().Boot("TeamLogo");

        Assert.True(RealTime.RunUntil(g, () => MessageOpen && gate.Failed >= 1));
        Assert.Equal(ConnectionText, Message);

        // Once the real configuration arrives the version is checked: this installation is too old.
        Assert.True(RealTime.RunUntil(g, () => PopUpManager.instance!.Is_Popup(PopUpState.Popup_YesNo), realSeconds: 30));
        Assert.Equal(2, gate.Failed);
        Assert.True(RealTime.RunUntil(g, () => !MessageOpen));
        // Three more seconds give the game the chance to leave the logo by mistake. The counter
        // stays at 1 because sign-in is done while the outdated version keeps the other step open.
        RealTime.RunFor(g, 3f);
        Assert.Equal(1, Counter);
        Assert.Equal("TeamLogo", SceneLoader.ActiveScene!.Name);
        Assert.Equal(2, Lines(log, "The remote configuration could not be fetched"));
        AssertOneLineEach(log, "The remote configuration could not be fetched", LogLevel.Warning);
    }

    [Fact]
    public void A_first_start_that_cannot_reach_the_backend_checks_the_version_once_it_answers()
    {
        using var later = new BackendLaterAt();
        using var log = new LogCapture();
        using var g = new GameHost().Boot("TeamLogo");
        Assert.True(RealTime.RunUntil(g, () => MessageOpen));
        Assert.Equal(ConnectionText, Message);
        RealTime.RunFor(g, 3f);
        // With nothing listening on the port, both steps are still open.
        Assert.Equal(2, Counter);

        using var server = new BackendTestServer(NewerThanInstalled(), later.Port);
        // Sign-in and configuration retry separately and may succeed in either order, so the wait
        // needs both before the counter is checked.
        Assert.True(RealTime.RunUntil(g, () => PopUpManager.instance!.Is_Popup(PopUpState.Popup_YesNo) && Manager.User is not null, realSeconds: 30));
        RealTime.RunFor(g, 3f);
        Assert.Equal(1, Counter);
        Assert.Equal("TeamLogo", SceneLoader.ActiveScene!.Name);
        AssertOneLineEach(log, "The anonymous sign-in met an error", LogLevel.Error);
        AssertOneLineEach(log, "The remote configuration could not be fetched", LogLevel.Warning);
        // The counterpart to the check in AssertOneLineEach: the stack must still be found at
        // debug level.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Debug && l.Text.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_retry_waiting_out_a_long_back_off_goes_on_soon_after_the_backend_is_back()
    {
        using var later = new BackendLaterAt();
        using var log = new LogCapture();
        using var g = new GameHost().Boot("TeamLogo");

        // The waits between tries are 2, 4, then 8 s: after the third failure the game would sit 8 s.
        Assert.True(RealTime.RunUntil(g, () => Lines(log, "The anonymous sign-in met an error") >= 3, realSeconds: 40));
        using var server = new BackendTestServer(port: later.Port);
        int frames = 0;
        // Steps by hand to count frames: 600 frames of 1/60 s cap the wait at 10 s of game time.
        // The short sleep gives the network threads real time to work between frames.
        while (Counter != 0 && frames < 60 * 10)
        {
            g.Step();
            Thread.Sleep(2);
            frames++;
        }

        Assert.Equal(0, Counter);
        // 180 frames are 3 s, well below the 8 s back-off, so the pending retry has to be cut
        // short once the backend answers.
        Assert.True(frames <= 60 * 3, $"the game went on {frames / 60f:0.0} s (game time) after the backend came back");
        Assert.True(RealTime.RunUntil(g, () => InLobby));
    }
}
