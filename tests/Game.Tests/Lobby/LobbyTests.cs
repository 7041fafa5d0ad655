/*
 * Exercises the lobby screen: its setup and music, the back key, the buttons with their popups,
 * friend codes, the new skin marker and the owed interstitial. Most tests start from LobbyHost,
 * which boots the scene offline, so no skin is known and no advertising manager takes part. Tests
 * that need user data run a backend server and fill the user's document before the lobby reads it,
 * and the test of leaving a match uses MatchRig. Input goes through simulated keys and clicks,
 * followed by steps or a short run so that the effects can be seen.
 */
using System.Text.RegularExpressions;
using Cratefall.Backend.Protocol;
using Cratefall.Engine;
using Cratefall.Game.Tests.Presentation;
using Cratefall.Game.Tests.Services;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.LobbyScreen;

public sealed class LobbyTests
{
    private static PopUpManager Pm => PopUpManager.instance!;

    private static RecordingAudioBackend Audio(GameHost g) => (RecordingAudioBackend)g.Host.GetService<IAudioBackend>()!;

    /// <summary>
    /// The first segment names a root object and the rest is looked up below it: Canvas/Bt_Skin
    /// finds Canvas, then its child Bt_Skin.
    /// </summary>
    private static SceneObject Find(string path) => SceneObject.Find(path.Split('/')[0])!.Transform.Find(string.Join('/', path.Split('/').Skip(1)))!.SceneObject;

    /// <summary>
    /// The two steps let the scene's components start and run once before a test touches them. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static GameHost LobbyHost()
    {
        var g = new GameHost().Boot("Lobby");
        Global._bPlayEff = true;
        g.Step();
        g.Step();
        return g;
    }

    [Fact]
    public void The_lobby_sets_itself_up_and_plays_its_music()
    {
        using GameHost g = LobbyHost();
        Assert.Equal(Scene_Type.Lobby, Scene_Manager._sceneType);
        Assert.True(Global.initialize);
        Assert.NotNull(Lobby.instance);
        Assert.Contains(Audio(g).Plays, p => p.ClipName.Contains("Music_Lobby", StringComparison.Ordinal) && p.Loop);
        // No skin is known yet: the picture and the marker stay hidden.
        Assert.False(Lobby.instance!._playerLobby!._image!.Enabled);
        Assert.False(Lobby.instance._ticker!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_with_no_popup_asks_to_quit_and_yes_quits()
    {
        using GameHost g = LobbyHost();
        g.Host.Input.TapKey(Key.Escape);
        g.Step();
        // The popup object is kept and reused: this same reference reads as closed after No and as
        // open again after the second Escape.
        var question = (Popup_YesNo)Pm.GetPopup(PopUpState.Popup_YesNo)!;
        Assert.True(question.IsOpen);
        Assert.Equal(ClientData.Get().Get_Text(17), question._text!.Value);

        Pointer.Click(g, question.Transform.Find("Frame/No")!.SceneObject);
        g.Host.RunFor(0.3f);
        Assert.False(question.IsOpen);
        // No must only close the question; the matching check after Yes shows the host stopped.
        Assert.True(g.Host.IsRunning);

        g.Host.Input.TapKey(Key.Escape);
        g.Step();
        Assert.True(question.IsOpen);
        Pointer.Click(g, question.Transform.Find("Frame/Yes")!.SceneObject);
        g.Host.RunFor(0.3f);
        Assert.False(g.Host.IsRunning);
    }

    /// <summary>
    /// The matching popup stays open but still takes the key and plays the No sound, so the lobby
    /// does not ask to quit behind it.
    /// </summary>
    [Theory]
    [InlineData(PopUpState.Popup_Option, false)]
    [InlineData(PopUpState.Popup_PlayFriend, false)]
    [InlineData(PopUpState.Popup_Matching, true)]
    public void The_back_key_with_a_popup_open_acts_on_that_popup_and_never_asks(PopUpState open, bool staysOpen)
    {
        using GameHost g = LobbyHost();
        UIPopUp popup = Pm.ShowPopUp(open);
        // Counted after the popup is shown, so that only the sound caused by the back key makes
        // the difference of one.
        int noSounds = Audio(g).Plays.Count(p => p.ClipName.Contains("2_No", StringComparison.Ordinal));
        g.Host.Input.TapKey(Key.Escape);
        g.Step();
        Assert.Equal(staysOpen, popup.IsOpen);
        Assert.False(Pm.Is_Popup(PopUpState.Popup_YesNo));
        Assert.Equal(noSounds + 1, Audio(g).Plays.Count(p => p.ClipName.Contains("2_No", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_option_and_friend_buttons_open_their_popups()
    {
        using GameHost g = LobbyHost();
        Pointer.Click(g, Find("Canvas/Bt_Option"));
        g.Host.RunFor(0.3f);
        UIPopUp option = Pm.GetPopup(PopUpState.Popup_Option)!;
        Assert.True(option.IsOpen);
        option.HideUI();

        Pointer.Click(g, Find("Canvas/Bt_Friend"));
        g.Host.RunFor(0.3f);
        var friend = (Popup_PlayFriend)Pm.GetPopup(PopUpState.Popup_PlayFriend)!;
        Assert.True(friend.IsOpen);
        Assert.False(friend._oJoinPopup!.ActiveSelf);
        // Opening the friend popup does not yet choose a friend match; the type stays Normal until
        // a room is created or joined.
        Assert.Equal(Game_Type.Normal, Global._gameType);
    }

    [Fact]
    public void Friend_codes_are_a_capital_letter_and_a_number_from_1000_to_9999()
    {
        using GameHost g = LobbyHost();
        var friend = (Popup_PlayFriend)Pm.ShowPopUp(PopUpState.Popup_PlayFriend);
        Assert.Equal(Enumerable.Range('A', 26).Select(c => ((char)c).ToString()), friend.Alphabet);
        // The fixed seed makes the 30000 codes below the same on each run, so the range checks
        // cannot fail by chance.
        MatchRandom.Seed(99);
        var letters = new HashSet<char>();
        int low = int.MaxValue, high = int.MinValue;
        for (int i = 0; i < 30000; i++)
        {
            string code = friend.New_Code();
            // The pattern alone would let a number such as 0123 through; the lower bound of 1000
            // is checked after the loop.
            Assert.Matches(new Regex("^[A-Z][0-9]{4}$"), code);
            letters.Add(code[0]);
            int n = int.Parse(code[1..], System.Globalization.CultureInfo.InvariantCulture);
            low = Math.Min(low, n);
            high = Math.Max(high, n);
        }
        Assert.Equal(26, letters.Count);
        // With 30000 draws over 9000 numbers, each is expected about three times, so the extremes
        // must come close to 1000 and 9999. A slightly wrong bound, such as 0 or 10000, falls
        // outside.
        Assert.InRange(low, 1000, 1010);
        Assert.InRange(high, 9990, 9999);
    }

    [Theory]
    [InlineData("k4821", "K4821")]
    [InlineData("i1000", "I1000")]
    [InlineData("Q9999", "Q9999")]
    public void A_typed_code_is_upper_cased_when_editing_ends(string typed, string expected)
    {
        using GameHost g = LobbyHost();
        var friend = (Popup_PlayFriend)Pm.ShowPopUp(PopUpState.Popup_PlayFriend);
        // Opens the code panel directly, skipping its button, which has its own test.
        friend.Show_CodePopup(true);
        g.Step();
        Pointer.Click(g, friend._inputField!.SceneObject);
        g.Host.Input.PendingText = typed;
        g.Step();
        g.Host.Input.TapKey(Key.Enter);
        g.Step();
        // Losing the focus shows that Enter really ended the editing, the moment at which the text
        // is upper-cased.
        Assert.False(friend._inputField.IsFocused);
        Assert.Equal(expected, friend._inputField.Value);
    }

    [Fact]
    public void The_code_panel_opens_and_closes_and_an_empty_code_does_nothing()
    {
        using GameHost g = LobbyHost();
        var friend = (Popup_PlayFriend)Pm.ShowPopUp(PopUpState.Popup_PlayFriend);
        g.Step();
        Pointer.Click(g, friend.Transform.Find("Frame/InputCode")!.SceneObject);
        g.Host.RunFor(0.3f);
        Assert.True(friend._oJoinPopup!.ActiveSelf);

        // The field is still empty, so Join must neither start matchmaking nor switch the game
        // type to Friend.
        Pointer.Click(g, friend.Transform.Find("JoinPopup/Frame/Join")!.SceneObject);
        g.Host.RunFor(0.3f);
        Assert.False(Pm.Is_Popup(PopUpState.Popup_Matching));
        Assert.Equal(Game_Type.Normal, Global._gameType);

        Pointer.Click(g, friend.Transform.Find("JoinPopup/Frame/Back")!.SceneObject);
        Assert.False(friend._oJoinPopup.ActiveSelf);
        Assert.True(friend.IsOpen);

        friend.HideUI();
        // Showing the popup again must start with the code panel closed.
        Pm.ShowPopUp(PopUpState.Popup_PlayFriend);
        Assert.False(friend._oJoinPopup.ActiveSelf);
    }

    /// <summary>
    /// Offset 0 puts the experience exactly at skinExp and shows the marker; one point less hides
    /// it, so the comparison includes the threshold.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void The_new_skin_marker_shows_from_exactly_the_threshold_and_the_picture_wears_the_equipped_skin(int offset, bool shown)
    {
        using var backend = new BackendTestServer();
        using var g = new GameHost();
        // The first run creates the user; its document is filled before the lobby reads it.
        g.Boot("TeamLogo");
        // The user id is needed to address the document, so the test waits for the user before it
        // writes the fields.
        Assert.True(RealTime.RunUntil(g, () => BackendManager.instance != null && BackendManager.instance.User != null));
        string user = BackendManager.instance!.User!.UserId;
        backend.SetSkinField(user, "Exp", FieldValue.FromInt64(ClientData.Get().skinExp + offset));
        // Equip counts from zero: 6 stands for Skin_1 + 6, which is Skin_7, the sprite name
        // expected below.
        backend.SetSkinField(user, "Equip", FieldValue.FromInt64(6));
        Assert.True(RealTime.RunUntil(g, () => SceneLoader.ActiveScene?.Name == "Lobby"));
        Lobby lobby = Lobby.instance!;
        // The lobby scene can be active before the stored skin has arrived, so the picture and the
        // marker are checked only after this wait and one more step.
        Assert.True(RealTime.RunUntil(g, () => Player._skinType == Skin_Type.Skin_1 + 6));
        g.Step();
        Assert.Equal(shown, lobby._ticker!.ActiveSelf);
        Image picture = lobby._playerLobby!._image!;
        Assert.True(picture.Enabled);
        Assert.Equal("Skin_7", picture.Sprite!.Name);
    }

    [Fact]
    public void An_owed_interstitial_stays_owed_without_an_advertising_manager()
    {
        using var g = new GameHost();
        // Set before the lobby boots, so that its startup sees the flag. With nobody to show the
        // advert, the debt must be kept for later.
        Lobby._showInterstitial = true;
        g.Boot("Lobby");
        g.Host.RunFor(0.2f);
        Assert.True(Lobby._showInterstitial);
    }

    /// <summary>
    /// Both rows end with nothing owed, but for different reasons: Death sets the flag and the
    /// lobby then uses it up, while UnExpectably does not set it at all.
    /// </summary>
    [Theory]
    [InlineData(InGameManager.LeaveType.Death, false)]
    [InlineData(InGameManager.LeaveType.UnExpectably, false)]
    public void The_lobby_after_a_match_consumes_the_owed_interstitial_when_the_advertising_manager_exists(InGameManager.LeaveType type, bool owedAfter)
    {
        using MatchRig rig = MatchRig.InMatch(backend: true);
        Assert.True(AdManager.instance != null);
        rig.OwnSlot();
        InGameManager.instance!.Leave(type);
        // Checked right after Leave, before the lobby loads and clears the flag; later the two
        // cases could not be told apart.
        Assert.Equal(type != InGameManager.LeaveType.UnExpectably, Lobby._showInterstitial);
        rig.RunUntil(() => MatchRig.SceneName == "Lobby" && Lobby.instance != null, "the lobby");
        rig.RunFor(0.1f);
        Assert.Equal(owedAfter, Lobby._showInterstitial);
    }

    [Fact]
    public void The_skin_button_hides_the_marker_and_the_picture_follows_the_skin_chosen_when_the_popup_closes()
    {
        using GameHost g = LobbyHost();
        Lobby lobby = Lobby.instance!;
        // Turned on by hand, because a lobby without user data starts with the marker hidden and
        // the click would have nothing to hide.
        lobby._ticker!.SetActive(true);
        Pointer.Click(g, Find("Canvas/Bt_Skin"));
        g.Host.RunFor(0.3f);
        UIPopUp skins = Pm.GetPopup(PopUpState.Popup_Skin)!;
        Assert.True(skins.IsOpen);
        Assert.False(lobby._ticker.ActiveSelf);
        Assert.False(lobby._playerLobby!._image!.Enabled);

        // Stands for a choice made in the popup. The picture changes only when HideUI closes it,
        // and at once, without a step: Skin_1 + 4 gives Skin_5.
        Player._skinType = Skin_Type.Skin_1 + 4;
        skins.HideUI();
        Assert.True(lobby._playerLobby._image.Enabled);
        Assert.Equal("Skin_5", lobby._playerLobby._image.Sprite!.Name);
    }
}
