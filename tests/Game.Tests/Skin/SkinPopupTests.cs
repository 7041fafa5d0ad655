/*
 * Drives the skin popup from stored record to screen and back. Start boots the game, writes the
 * player's skin record on the test server between sign-in and lobby, and waits until the ad state
 * is settled; Open then shows the popup and waits for its read of that record. Tests act by clicks
 * or direct calls and compare three places: the cells on screen, the static Player._skinType and
 * the fields on the server. Skins are numbered 0 to 69, and 70 stands for none equipped. Start
 * must run before the other helpers, as it sets the user id they read with.
 */
using System.Text.Json;
using Cratefall.Ads;
using Cratefall.Backend.Protocol;
using Cratefall.Engine;
using Cratefall.Game.Tests.Presentation;
using Cratefall.Game.Tests.Services;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Skin;

/// <summary>The skin popup over the real backend on 127.0.0.1, the real ad manager and the lobby.</summary>
public sealed class SkinPopupTests : IDisposable
{
    /// <summary>
    /// Initialisers run in textual order, so the server exists before the host. Dispose goes the
    /// other way round, and the game is gone before its backend stops.
    /// </summary>
    private readonly BackendTestServer _server = new();
    private readonly GameHost _g = new();
    /// <summary>
    /// Empty until Start has signed in; Stored and WaitForStored look up the record by it.
    /// </summary>
    private string _uid = string.Empty;

    public void Dispose()
    {
        _g.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Tests express experience as a multiple or percentage of this value, so they hold when the
    /// game data changes the number.
    /// </summary>
    private static int Threshold => ClientData.Get().skinExp;

    private RecordingAudioBackend Audio => (RecordingAudioBackend)_g.Host.GetService<IAudioBackend>()!;

    private static PopUpManager Popups => PopUpManager.instance!;

    /// <summary>Boots to the lobby with the given skin document and ad fill.</summary>
    private void Start(int exp = 0, int equip = 70, int[]? owned = null, double fill = 1)
    {
        // Shortens the ad timings before the boot: loads take 0.01 s and a rewarded ad needs 1 s.
        // The waits of 0.4 s and 1.2 s in the tests rely on that 1 s.
        var ads = (AdSettingsData)ResourceManager.instance.Load_Resource(AdSettingsData.PATH, typeof(AdSettingsData))!;
        ads.fillRate = fill;
        ads.loadDelay = 0.01f;
        ads.rewardedSeconds = 1f;
        Cratefall.Game.Tests.LobbyScreen.MatchRig.ShortAnalyticsBatches();
        _g.Boot("TeamLogo");
        // The record can be written only once sign-in has given a user id, and it has to be
        // written before the lobby reads it. This wait and the one for the lobby scene keep that
        // order.
        Assert.True(RealTime.RunUntil(_g, () => BackendManager.instance?.User is not null));
        _uid = BackendManager.instance!.User!.UserId;
        _server.SetSkinField(_uid, "Exp", exp);
        _server.SetSkinField(_uid, "Equip", equip);
        foreach (int skin in owned ?? Array.Empty<int>())
        {
            // Ownership is one field per skin, named by its number and set to true: owned { 3, 5 }
            // writes "3" and "5". The invariant culture keeps the name the same on any machine.
            _server.SetSkinField(_uid, skin.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
        }
        Assert.True(RealTime.RunUntil(_g, () => SceneLoader.ActiveScene?.Name == "Lobby"));
        // The lobby reads the record once at its start; let that settle before the popup's own reads.
        RealTime.RunFor(_g, 0.3f);
        Global._bPlayEff = true;
        // With a fill above 0 the test starts with an ad ready. With 0 it starts after a load has
        // failed, which the pending retry proves, so a later tap finds no ad.
        if (fill > 0)
        {
            Assert.True(RealTime.RunUntil(_g, () => AdManager.instance?.rewardedAd?.IsLoaded() == true));
        }
        else
        {
            Assert.True(RealTime.RunUntil(_g, () => AdManager.instance?.RewardedRetry.IsPending == true));
        }
    }

    private Popup_Skin Open()
    {
        Popup_Skin? existing = Popups.GetPopup(PopUpState.Popup_Skin) as Popup_Skin;
        // The count is taken before the popup is shown, because a popup opened earlier keeps its
        // old count. Waiting for any count above 0 would return at once on a reopening and leave
        // the test looking at old data.
        int before = existing?.RefreshCount ?? 0;
        var popup = (Popup_Skin)Popups.ShowPopUp(PopUpState.Popup_Skin);
        Assert.True(RealTime.RunUntil(_g, () => popup.RefreshCount > before));
        _g.Step();
        return popup;
    }

    private Dictionary<string, JsonElement> Stored() => _server.SkinFields(_uid, out _);

    /// <summary>
    /// Writes reach the server some time after the click, so the record is polled; on a timeout the
    /// message lists the fields as they stand.
    /// </summary>
    private void WaitForStored(Func<Dictionary<string, JsonElement>, bool> condition) =>
        Assert.True(RealTime.RunUntil(_g, () => condition(Stored())), string.Join(", ", Stored()));

    /// <summary>
    /// The numbers come out in cell order, which is ascending, so they can be compared with a
    /// sorted array.
    /// </summary>
    private static int[] Unlocked(Popup_Skin p) => p._listElements.Where(c => !c.IsLocked).Select(c => (int)c._type).ToArray();

    /// <summary>
    /// Returns a list rather than one number so that a test also notices a second cell left marked
    /// as equipped.
    /// </summary>
    private static int[] Equipped(Popup_Skin p) => p._listElements.Where(c => c.IsEquipped).Select(c => (int)c._type).ToArray();

    /// <summary>Answers yes on the question and returns it.</summary>
    private Popup_YesNo AnswerYes()
    {
        var question = (Popup_YesNo)Popups.GetPopup(PopUpState.Popup_YesNo)!;
        Assert.True(question.IsOpen);
        Assert.Equal("Would you like to get a skin after watching an ad?", question._text!.Value);
        // Lets a frame pass with the question open before the click. The 0.3 s afterwards cover
        // the press animation, at whose end the button acts.
        _g.Step();
        Pointer.Click(_g, question.Transform.Find("Frame/Yes")!.SceneObject);
        _g.Host.RunFor(0.3f);
        return question;
    }

    [Fact]
    public void The_grid_holds_70_cells_in_skin_order_with_their_pictures_all_locked_at_first_and_scrolls()
    {
        Start();
        // Shows the popup without Open, because the cells must be complete and locked before the
        // server's answer has arrived.
        var popup = (Popup_Skin)Popups.ShowPopUp(PopUpState.Popup_Skin);
        Assert.Equal(70, popup._listElements.Count);
        // The template element serves as cell 0 instead of staying beside the copies, which is why
        // the content has 70 children and not 71.
        Assert.Same(popup._element, popup._listElements[0]);
        for (int i = 0; i < 70; i++)
        {
            SkinElement cell = popup._listElements[i];
            Assert.Equal((Skin_Type)i, cell._type);
            // Types count from 0 and pictures from 1, so type 0 shows "Skin_1" and type 69 shows
            // "Skin_70".
            Assert.Equal("Skin_" + (i + 1), cell._icon!.Sprite!.Name);
            Assert.True(cell.IsLocked);
            Assert.False(cell.IsEquipped);
            Assert.Same(popup._contentSize!.Transform, cell.Transform.Parent);
        }
        Assert.Equal(70, popup._contentSize!.Transform.ChildCount);
        ScrollRect scroll = popup._contentSize.SceneObject.GetComponentInParent<ScrollRect>()!;
        Assert.True(scroll.Enabled);
        Assert.NotNull(scroll.SceneObject.GetComponent<RectMask>());
        // The read of this opening completes before the host goes.
        Assert.True(RealTime.RunUntil(_g, () => popup.RefreshCount == 1));
    }

    [Fact]
    public void Opening_shows_the_stored_skins_and_the_equipped_one()
    {
        Start(exp: 40, equip: 5, owned: new[] { 3, 5, 69 });
        // Clears the player's skin first, so that Skin_6 below, which is number 5, can only come
        // from this opening.
        Player._skinType = Skin_Type.Max;
        Popup_Skin popup = Open();
        Assert.Equal(new[] { 3, 5, 69 }, Unlocked(popup));
        Assert.Equal(new[] { 5 }, Equipped(popup));
        Assert.Equal(Skin_Type.Skin_6, Player._skinType);
        Assert.Equal(40, popup._exp);
        Assert.False(popup._ableToGet);
    }

    [Theory]
    [InlineData(0, 0f, false)]
    [InlineData(40, 0.4f, false)]
    [InlineData(99, 0.99f, false)]
    [InlineData(100, 1f, true)]
    [InlineData(250, 1f, true)]
    public void The_gauge_shows_the_share_of_the_threshold_never_more_than_full_in_its_two_colours(int exp, float fill, bool enough)
    {
        // The case gives a percentage, turned into points here with integer division, so the fill
        // is compared to three decimals only.
        Start(exp: exp * Threshold / 100);
        Popup_Skin popup = Open();
        Assert.Equal(fill, popup._gauge!.FillAmount, 3);
        Assert.Equal(enough, popup._ableToGet);
        Assert.Equal(enough, popup._expOn!.ActiveSelf);
        Color32 expected = popup._gaugeColor[enough ? 1 : 0];
        Assert.Equal((Color)expected, popup._gauge.Color);
        // The text shows the real amount even when the bar is capped: at 250 percent the fill is 1
        // while the numbers still read two and a half times the threshold.
        string numbers = $"{exp * Threshold / 100} / {Threshold}";
        Assert.Equal(numbers, popup._tExp!.Value);
        Assert.Equal(numbers, popup._tExpShadow!.Value);
    }

    /// <summary>
    /// Two separate reasons to refuse: 99 percent is too little experience, while 500 percent is
    /// enough but leaves no skin to win.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(500, true)]
    public void The_get_skin_button_asks_nothing_below_the_threshold_or_with_every_skin_owned_and_refuses_with_sound_and_shake(int expPercent, bool allOwned)
    {
        Start(exp: expPercent * Threshold / 100, owned: allOwned ? Enumerable.Range(0, 70).ToArray() : null);
        Popup_Skin popup = Open();
        // _ableToGet speaks of experience alone. With all skins owned it is true and the button
        // still has to refuse.
        Assert.Equal(allOwned, popup._ableToGet);
        RectTransform button = popup._getButton!;
        System.Numerics.Vector2 rest = button.AnchoredPosition;
        int plays = Audio.Plays.Count;
        Pointer.Click(_g, button.SceneObject);
        // The click fires when the press animation ends; the shake follows.
        float furthest = 0;
        // 45 frames are 0.75 s, enough for the press and the whole shake. The largest sideways
        // offset is kept, since the button is back at rest by the end.
        for (int i = 0; i < 45; i++)
        {
            _g.Step();
            furthest = Math.Max(furthest, Math.Abs(button.AnchoredPosition.X - rest.X));
        }
        Assert.InRange(furthest, 6f, 20f);
        Assert.False(popup.IsShaking);
        Assert.Equal(rest, button.AnchoredPosition);
        string[] sounds = Audio.Plays.Skip(plays).Select(p => Path.GetFileNameWithoutExtension(p.ClipName)).ToArray();
        Assert.Equal(new[] { "SkinLock" }, sounds);
        Assert.False(Popups.Is_Popup(PopUpState.Popup_YesNo));
        Assert.Null(AdService.Showing);
    }

    [Fact]
    public void Twice_the_threshold_wins_exactly_one_unowned_skin_unequipped_and_the_experience_reads_0_after()
    {
        // Fixes the draw so that a failure can be repeated. The test does not assume which skin
        // comes; it reads the number from the picture shown.
        MatchRandom.Seed(11);
        int[] owned = { 0, 1, 2 };
        Start(exp: 2 * Threshold, equip: 1, owned: owned);
        Popup_Skin popup = Open();
        Assert.True(popup._ableToGet);

        int plays = Audio.Plays.Count;
        popup.OnClick_GetSkin();
        Assert.Contains(Audio.Plays.Skip(plays), p => p.ClipName.Contains("1_Okay", StringComparison.Ordinal));
        Assert.False(popup.IsShaking);
        AnswerYes();
        Assert.Equal(AdKind.Rewarded, AdService.Showing?.Kind);
        // 1.2 s is just over the 1 s the ad needs, so the reward is granted while the ad is still
        // showing and the prize popup opens without a close.
        RealTime.RunFor(_g, 1.2f);
        Assert.True(AdService.Showing!.RewardGranted);

        var won = (Popup_GetSkin)Popups.GetPopup(PopUpState.Popup_GetSkin)!;
        Assert.True(won.IsOpen);
        // Turns the picture name back into a skin number: "Skin_12" gives 11.
        int chosen = int.Parse(won._icon!.Sprite!.Name["Skin_".Length..], System.Globalization.CultureInfo.InvariantCulture) - 1;
        Assert.DoesNotContain(chosen, owned);
        Assert.Contains(Audio.Plays, p => p.ClipName == "SkinResult");
        Assert.Equal(owned.Append(chosen).Order().ToArray(), Unlocked(popup));
        Assert.Equal(new[] { 1 }, Equipped(popup));
        Assert.Equal(Skin_Type.Skin_2, Player._skinType);
        Assert.False(popup._ableToGet);
        Assert.Equal(0f, popup._gauge!.FillAmount);
        Assert.False(popup._expOn!.ActiveSelf);

        // Once the won skin is stored, Exp must read 0 as well. Of the stored fields, all but Exp
        // and Equip are skins, so three owned plus one won make four.
        WaitForStored(f => f.TryGetValue(chosen.ToString(System.Globalization.CultureInfo.InvariantCulture), out JsonElement v) && v.GetBoolean());
        Dictionary<string, JsonElement> fields = Stored();
        Assert.Equal(0, fields["Exp"].GetInt64());
        Assert.Equal(1, fields["Equip"].GetInt64());
        Assert.Equal(owned.Length + 1, fields.Keys.Count(k => k != "Exp" && k != "Equip"));
        Assert.True(RealTime.RunUntil(_g, () => _server.EventCount("Get_Skin") == 1));

        // The second half of the experience buys nothing: the gauge is spent.
        AdService.Showing!.Close();
        popup.OnClick_GetSkin();
        Assert.False(Popups.Is_Popup(PopUpState.Popup_YesNo));
        popup.HideUI();
        // Reopening reads the server again, so the empty gauge and the four skins are proved as
        // stored state and not just as what the popup remembered.
        Popup_Skin reopened = Open();
        Assert.Equal(0, reopened._exp);
        Assert.False(reopened._ableToGet);
        Assert.Equal(owned.Length + 1, Unlocked(reopened).Length);
    }

    [Fact]
    public void Without_an_ad_the_player_reads_the_failure_and_nothing_changes()
    {
        Start(exp: Threshold, owned: new[] { 7 }, fill: 0);
        Popup_Skin popup = Open();
        popup.OnClick_GetSkin();
        AnswerYes();
        var message = (Popup_Common)Popups.GetPopup(PopUpState.Popup_Common)!;
        Assert.True(message.IsOpen);
        Assert.Equal("Failed to Load AD", message._text!.Value);
        Assert.Null(AdService.Showing);
        Assert.False(Popups.Is_Popup(PopUpState.Popup_GetSkin));
        Assert.Equal(new[] { 7 }, Unlocked(popup));
        Assert.True(popup._ableToGet);
        // Gives a mistaken write time to reach the server before the record is read.
        RealTime.RunFor(_g, 0.3f);
        Dictionary<string, JsonElement> fields = Stored();
        Assert.Equal(Threshold, fields["Exp"].GetInt64());
        // Ordinal order puts digits before letters and "Equip" before "Exp". The exact list proves
        // that no skin field was added.
        Assert.Equal(new[] { "7", "Equip", "Exp" }, fields.Keys.Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void An_ad_closed_early_gives_no_skin()
    {
        Start(exp: Threshold);
        Popup_Skin popup = Open();
        popup.OnClick_GetSkin();
        AnswerYes();
        // 0.4 s is short of the 1 s for the reward. The 1.5 s after closing pass the moment it
        // would have been due, so a late grant would be caught.
        RealTime.RunFor(_g, 0.4f);
        AdService.Showing!.Close();
        RealTime.RunFor(_g, 1.5f);
        Assert.False(Popups.Is_Popup(PopUpState.Popup_GetSkin));
        Assert.Empty(Unlocked(popup));
        Assert.True(popup._ableToGet);
        Assert.Equal(Threshold, Stored()["Exp"].GetInt64());
    }

    [Fact]
    public void A_locked_cell_only_plays_the_lock_sound()
    {
        Start(equip: 4, owned: new[] { 4 });
        Popup_Skin popup = Open();
        int plays = Audio.Plays.Count;
        Pointer.Click(_g, popup._listElements[0].SceneObject);
        _g.Host.RunFor(0.2f);
        // The sound played is compared as a whole list, so a second sound on the same tap would
        // fail too.
        Assert.Equal(new[] { "SkinLock" }, Audio.Plays.Skip(plays).Select(p => p.ClipName).ToArray());
        Assert.Equal(new[] { 4 }, Equipped(popup));
        Assert.True(popup._listElements[0].IsLocked);
        Assert.Equal(Skin_Type.Skin_5, Player._skinType);
    }

    [Fact]
    public void Tapping_an_owned_cell_equips_it_alone_and_tapping_it_again_leaves_no_skin_stored_as_70()
    {
        Start(equip: 2, owned: new[] { 1, 2 });
        Popup_Skin popup = Open();
        Assert.Equal(new[] { 2 }, Equipped(popup));

        Pointer.Click(_g, popup._listElements[1].SceneObject);
        // Cell and player change at once, without waiting for the server; only the stored field is
        // polled.
        Assert.Equal(new[] { 1 }, Equipped(popup));
        Assert.Equal(Skin_Type.Skin_2, Player._skinType);
        WaitForStored(f => f["Equip"].GetInt64() == 1);

        Pointer.Click(_g, popup._listElements[1].SceneObject);
        Assert.Empty(Equipped(popup));
        Assert.Equal(Skin_Type.Max, Player._skinType);
        // Taking the skin off is stored as 70, one past the last number, instead of removing the
        // field. The owned skins stay as they were.
        WaitForStored(f => f["Equip"].GetInt64() == 70);
        Assert.Equal(new[] { 1, 2 }, Unlocked(popup));
    }
}
