/*
 * Boots the game on a headless host against a real local backend and checks how start-up leaves
 * the TeamLogo scene for the lobby. BackendManager's counter stands at one while one of the two
 * steps, sign-in or version check, is outstanding, and at zero once both have passed. Tests poll
 * it through RealTime.RunUntil, which steps frames while network calls complete. Order matters:
 * the server comes first because it sets the backend address, then the GatedHandler or the remote
 * version, and the boot last. The using declarations unwind in reverse, so the host is gone before
 * its server stops.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.Services;

public sealed class BackendStartupTests
{
    private static int Counter => Volatile.Read(ref BackendManager.isBackendInitialized);

    /// <summary>
    /// The null-forgiving operator only silences the compiler: use this after the boot has produced
    /// an instance. Polls that may run earlier go through BackendManager.instance?. instead.
    /// </summary>
    private static BackendManager Manager => BackendManager.instance!;

    // The gate opened and the lobby load began; the lobby's own content is another suite's business.
    private static bool InLobby => Scene_Manager._sceneType == Scene_Type.Lobby;

    /// <summary>
    /// Parses and prints the version again, so the stored minimum has VersionNumber's own format. A
    /// minimum equal to the installation is the boundary case that must still pass.
    /// </summary>
    private static string InstalledVersion()
    {
        Assert.True(VersionNumber.TryParse(App.Version, out VersionNumber v), App.Version);
        return v.ToString();
    }

    /// <summary>
    /// Raises only the patch number, the smallest step that makes the installation outdated: an
    /// installed 1.4.2 would give 1.4.3.
    /// </summary>
    private static string NewerThanInstalled()
    {
        Assert.True(VersionNumber.TryParse(App.Version, out VersionNumber v), App.Version);
        return (v with { Patch = v.Patch + 1 }).ToString();
    }

    [Fact]
    public void Sign_in_and_a_passed_version_check_open_the_gate_to_the_lobby()
    {
        using var server = new BackendTestServer();
        using var g = new GameHost();
        // Stored before the boot, so the game's first version check already finds it.
        server.Host.Store.Config.Set(BackendManager.VERSION_KEY, InstalledVersion());
        g.Boot("TeamLogo");
        Assert.True(RealTime.RunUntil(g, () => Counter == 0 && BackendManager.instance?.User is not null));
        Assert.Equal(1, server.Host.Store.Users.Count());
        Assert.True(RealTime.RunUntil(g, () => InLobby));
    }

    /// <summary>
    /// Holding /v1/config leaves the version check waiting while sign-in passes; holding /v1/auth/
    /// does the reverse. Both rows must stop at one and reach zero only after the release.
    /// </summary>
    [Theory]
    [InlineData("/v1/config", true)]
    [InlineData("/v1/auth/", false)]
    public void Either_step_may_pass_first_and_both_end_at_zero(string heldPath, bool signInFirst)
    {
        using var server = new BackendTestServer();
        var gate = new GatedHandler().Hold(heldPath);
        // Must be set before the boot so that the start-up requests go through the gate. The
        // server's Dispose sets it back to null.
        BackendManager.TestHttpHandler = gate;
        using var g = new GameHost().Boot("TeamLogo");

        // With sign-in first, the user must be present too; in the other row the user check is
        // skipped, because no sign-in can finish while its path is held.
        Assert.True(RealTime.RunUntil(g, () => Counter == 1 && (!signInFirst || Manager.User is not null)));
        // Three game seconds are 180 frames, enough for a gate that ignores the held step to show
        // itself by leaving the logo.
        RealTime.RunFor(g, 3f);
        Assert.Equal(1, Counter);
        Assert.Equal(signInFirst, Manager.User is not null);
        Assert.Equal("TeamLogo", SceneLoader.ActiveScene!.Name);

        gate.Release();
        Assert.True(RealTime.RunUntil(g, () => Counter == 0));
        Assert.NotNull(Manager.User);
        Assert.True(RealTime.RunUntil(g, () => InLobby));
    }

    [Fact]
    public void A_failing_sign_in_tells_the_player_and_retries_until_it_succeeds()
    {
        using var server = new BackendTestServer();
        // The handler answers 503 twice, then passes the third attempt on to the real server.
        var gate = new GatedHandler().Fail("/v1/auth/anonymous", 2);
        BackendManager.TestHttpHandler = gate;
        using var log = new LogCapture();
        using var g = new GameHost().Boot("TeamLogo");

        Assert.True(RealTime.RunUntil(g, () => PopUpManager.instance!.Is_Popup(PopUpState.Popup_Common)));
        // Keeps the popup object itself, so its IsOpen can still be asked after it has left the
        // screen.
        var popup = (Popup_Common)PopUpManager.instance!.GetPopup(PopUpState.Popup_Common)!;
        Assert.Equal(ClientData.Get().Get_Text(90), popup._text!.Value);
        // The equality above would also hold if both texts were empty, so the text is checked on
        // its own.
        Assert.False(string.IsNullOrEmpty(popup._text.Value));
        Assert.True(log.Has(LogLevel.Error, "The anonymous sign-in met an error"));
        Assert.Null(Manager.User);

        // Allows more than the default 20 seconds because two failed attempts have to be retried
        // first.
        Assert.True(RealTime.RunUntil(g, () => Counter == 0, realSeconds: 30));
        Assert.Equal(2, gate.Failed);
        Assert.NotNull(Manager.User);
        // Nothing in the test closes the popup; the successful sign-in has to.
        Assert.True(RealTime.RunUntil(g, () => !popup.IsOpen));
        Assert.True(RealTime.RunUntil(g, () => InLobby));
    }

    [Fact]
    public void A_player_who_closes_the_message_is_told_again_at_the_next_failure()
    {
        using var server = new BackendTestServer();
        var gate = new GatedHandler().Fail("/v1/auth/anonymous", 3);
        BackendManager.TestHttpHandler = gate;
        using var g = new GameHost().Boot("TeamLogo");

        // Both conditions are tested in the same poll, which ties the popup to the first failure.
        // Only then is it closed by hand, so that its presence at the second failure means it was
        // shown again.
        Assert.True(RealTime.RunUntil(g, () => gate.Failed == 1 && PopUpManager.instance!.Is_Popup(PopUpState.Popup_Common)));
        PopUpManager.instance!.GetPopup(PopUpState.Popup_Common)!.HideUI();
        Assert.True(RealTime.RunUntil(g, () => gate.Failed == 2 && PopUpManager.instance!.Is_Popup(PopUpState.Popup_Common), realSeconds: 30));
        Assert.True(RealTime.RunUntil(g, () => Counter == 0, realSeconds: 30));
        Assert.True(RealTime.RunUntil(g, () => !PopUpManager.instance!.Is_Popup(PopUpState.Popup_Common)));
        Assert.Equal(3, gate.Failed);
    }

    [Fact]
    public void An_outdated_installation_is_prompted_and_held_at_the_logo()
    {
        using var server = new BackendTestServer();
        using var g = new GameHost();
        server.Host.Store.Config.Set(BackendManager.VERSION_KEY, NewerThanInstalled());
        g.Boot("TeamLogo");

        // Waiting for the user as well proves that sign-in is done, so the one left on the counter
        // below is the version check.
        Assert.True(RealTime.RunUntil(g, () => PopUpManager.instance!.Is_Popup(PopUpState.Popup_YesNo) && Manager.User is not null));
        var prompt = (Popup_YesNo)PopUpManager.instance!.GetPopup(PopUpState.Popup_YesNo)!;
        Assert.Equal("A new version is available", prompt._text!.Value);
        RealTime.RunFor(g, 3f);
        Assert.Equal(1, Counter);
        Assert.Equal("TeamLogo", SceneLoader.ActiveScene!.Name);

        // Calls the button's handler directly. It must open the store address exactly once and
        // close the prompt, yet the counter stays at one: agreeing to update does not let the old
        // version in.
        prompt.OnClick_Yes();
        var settings = ResourceManager.instance.Load_Resource<BackendSettings>(BackendSettings.PATH)!;
        Assert.False(string.IsNullOrWhiteSpace(settings.storeUrl));
        Assert.Equal(new[] { settings.storeUrl }, g.Platform.OpenedUrls);
        Assert.False(prompt.IsOpen);
        RealTime.RunFor(g, 1f);
        Assert.Equal(1, Counter);
        Assert.Equal("TeamLogo", SceneLoader.ActiveScene!.Name);
    }

    /// <summary>
    /// None of these has three numeric parts. An unreadable minimum must count as a passed check,
    /// with a warning and no update prompt, so a bad setting cannot lock players out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("latest")]
    [InlineData("1.2")]
    public void A_malformed_remote_minimum_lets_the_game_proceed_and_is_logged(string remote)
    {
        // The constructor writes the text to the database before the server listens, so the game
        // cannot read the configuration without it.
        using var server = new BackendTestServer(remote);
        using var log = new LogCapture();
        using var g = new GameHost().Boot("TeamLogo");
        Assert.True(RealTime.RunUntil(g, () => Counter == 0 && Manager.User is not null));
        Assert.True(log.Has(LogLevel.Warning, "not major.minor.patch"), string.Join("\n", log.Lines));
        Assert.False(PopUpManager.instance!.Is_Popup(PopUpState.Popup_YesNo));
    }

    [Fact]
    public void Without_a_signed_in_player_the_skin_operations_answer_at_once_and_write_nothing()
    {
        using var server = new BackendTestServer();
        // With int.MaxValue failures the sign-in never gets through during the test, so User stays
        // null while the version check passes and leaves the counter at one.
        BackendManager.TestHttpHandler = new GatedHandler().Fail("/v1/auth/anonymous", int.MaxValue);
        using var g = new GameHost().Boot("TeamLogo");
        Assert.True(RealTime.RunUntil(g, () => Counter == 1));

        Manager.AddSkin(Skin_Type.Skin_5);
        Manager.EquipSkin(Skin_Type.Skin_5);
        Manager.AddSkinExp(30);
        (Dictionary<Skin_Type, bool>? Skins, int Equip, int Exp)? got = null;
        // No frame is stepped between this call and the assertion, so the callback has to run
        // inside GetSkin itself.
        Manager.GetSkin((skins, equip, exp) => got = (skins, equip, exp));
        Assert.NotNull(got);
        // A null map means there is no player to ask about; a signed-in player without skins gets
        // an empty map instead. The 70 below is Skin_Type.Max, which stands for no skin worn.
        Assert.Null(got.Value.Skins);
        Assert.Equal((70, 0), (got.Value.Equip, got.Value.Exp));
        Assert.Equal(0, server.Host.Store.Users.Count());
    }
}
