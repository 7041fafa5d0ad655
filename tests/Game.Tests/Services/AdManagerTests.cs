/*
 * Drives the ad manager of the booted logo scene against simulated ads whose fill, load delay,
 * lengths and retry waits come from the settings. Boot has to come before the manager is used. A
 * test then lets real time pass until the ads have loaded, shows one, closes it through the
 * overlay or by input, and checks AdService.Showing, the state of the ad objects and the list of
 * answers. An ad object serves for one showing: closing it puts a new object in its place, which
 * starts to load.
 */
using Cratefall.Ads;
using Cratefall.Engine;
using Cratefall.Game.Tests.Presentation;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Services;

public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own host,
    /// and Dispose ends it.
    /// </summary>
    private readonly GameHost _g = new();

    public void Dispose() => _g.Dispose();

    private static AdManager Ads => AdManager.instance!;

    /// <summary>Boots the logo scene with the ad settings changed before the manager reads them.</summary>
    private void Boot(double fill = 1, float loadDelay = 0.01f, float rewardedSeconds = 1f, float retryFirst = 0.5f, float retryMax = 60f)
    {
        // The manager later reads this same settings object, so the changes reach it without being
        // saved anywhere.
        var settings = (AdSettingsData)ResourceManager.instance.Load_Resource(AdSettingsData.PATH, typeof(AdSettingsData))!;
        settings.fillRate = fill;
        settings.loadDelay = loadDelay;
        settings.rewardedSeconds = rewardedSeconds;
        // Tests that close an interstitial wait 0.6 seconds to be past this minimum.
        settings.interstitialMinSeconds = 0.5f;
        settings.retryFirst = retryFirst;
        settings.retryMax = retryMax;
        _g.Boot("TeamLogo");
    }

    /// <summary>
    /// Runs frames until the condition holds, and answers false if the limit is reached first,
    /// which is why callers assert the result.
    /// </summary>
    private bool Until(Func<bool> condition) => RealTime.RunUntil(_g, condition, 10);

    /// <summary>
    /// Both ads are null for a while after the boot. A null compared with true is false, so the
    /// wait simply goes on.
    /// </summary>
    private void WaitForBothLoaded() =>
        Assert.True(Until(() => Ads.rewardedAd?.IsLoaded() == true && Ads.interstitial?.IsLoaded() == true));

    private void Frames(float seconds) => RealTime.RunFor(_g, seconds);

    [Fact]
    public void Lives_in_the_logo_scene_is_kept_and_loads_one_of_each_with_production_ids()
    {
        Boot();
        Assert.NotNull(AdManager.instance);
        WaitForBothLoaded();
        Assert.False(Ads._testMode);
        Assert.Equal("cratefall-interstitial", Ads.interstitial!.UnitId);
        Assert.Equal("cratefall-rewarded", Ads.rewardedAd!.UnitId);
        Assert.True(AdService.PauseOnBackground);
        Assert.Equal(ChildDirectedTreatment.Unspecified, AdService.RequestConfiguration.ChildDirected);
        Assert.Equal(new[] { "SIMULATOR", "desktop-dev-1", "desktop-dev-2", "desktop-dev-3" }, AdService.RequestConfiguration.TestDeviceIds);

        // Kept across scenes, with its overlay: the ads it holds stay loaded.
        AdManager kept = Ads;
        Scene_Manager.instance!.Change_Scene("Lobby", false);
        Assert.True(Until(() => SceneLoader.ActiveScene?.Name == "Lobby"));
        Frames(0.1f);
        Assert.Same(kept, AdManager.instance);
        Assert.False(kept.IsDestroyed);
        Assert.False(kept.Overlay!.IsDestroyed);
        Assert.True(kept.rewardedAd!.IsLoaded());
    }

    /// <summary>
    /// Covers two moments: before the manager has made a rewarded ad at all, and while its first
    /// one is still loading.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Watching_before_any_rewarded_ad_has_loaded_answers_false_at_once_and_starts_no_load(bool initialised)
    {
        // A delay of 30 seconds keeps the load from finishing during the test.
        Boot(loadDelay: 30f);
        if (initialised)
        {
            Assert.True(Until(() => Ads.rewardedAd is not null));
        }
        RewardedAd? before = Ads.rewardedAd;
        var answers = new List<bool>();
        Ads.UserChoseToWatchAd(answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Same(before, Ads.rewardedAd);
        // The same object in the same state shows that asking did not start another load. Before
        // initialisation there is no object, so the expected state is null.
        Assert.Equal(initialised ? AdLoadState.Loading : (AdLoadState?)null, Ads.rewardedAd?.State);
        Assert.Null(AdService.Showing);
        // More frames would bring out a second, late answer.
        Frames(0.2f);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void Watched_to_the_end_answers_true_exactly_once_and_closing_loads_the_next()
    {
        Boot();
        WaitForBothLoaded();
        RewardedAd shown = Ads.rewardedAd!;
        // A list, not a flag, so that a repeated answer shows up as an extra element.
        var answers = new List<bool>();
        Ads.UserChoseToWatchAd(answers.Add);
        Assert.Empty(answers);
        Assert.Equal(AdKind.Rewarded, AdService.Showing?.Kind);
        // Half of the 1 second needed for the reward: no answer yet. The next 0.7 seconds pass the
        // mark, and the answer comes while the ad is still open.
        Frames(0.5f);
        Assert.Empty(answers);
        Frames(0.7f);
        Assert.Equal(new[] { true }, answers);
        Frames(1f);
        Assert.Equal(new[] { true }, answers);
        // Earning the reward does not replace the ad; only closing it does.
        Assert.Same(shown, Ads.rewardedAd);
        Ads.Overlay!.OnClick_Close();
        Assert.Null(AdService.Showing);
        // Replaced within the close call itself, with no frame in between, and already loading.
        Assert.NotSame(shown, Ads.rewardedAd);
        Assert.Equal(AdLoadState.Loading, Ads.rewardedAd!.State);
        Assert.True(Until(() => Ads.rewardedAd!.IsLoaded()));
        Assert.Equal(new[] { true }, answers);
    }

    [Fact]
    public void Closed_early_never_calls_back_and_the_next_one_loads()
    {
        Boot();
        WaitForBothLoaded();
        RewardedAd shown = Ads.rewardedAd!;
        var answers = new List<bool>();
        Ads.UserChoseToWatchAd(answers.Add);
        // Stops short of the 1 second reward. Closing early gives no answer at all, not even
        // false, so a caller cannot wait for one.
        Frames(0.5f);
        Ads.Overlay!.OnClick_Close();
        Assert.Null(AdService.Showing);
        Assert.NotSame(shown, Ads.rewardedAd);
        Assert.True(Until(() => Ads.rewardedAd!.IsLoaded()));
        // Runs well past the moment at which the reward would have been due, to catch a timer that
        // went on after the close.
        Frames(1.5f);
        Assert.Empty(answers);
    }

    [Fact]
    public void A_second_banner_request_destroys_the_first_and_only_the_second_is_shown()
    {
        Boot();
        WaitForBothLoaded();
        Ads.RequestBanner();
        AdBanner first = Ads.bannerView!;
        Ads.RequestBanner();
        AdBanner second = Ads.bannerView!;
        Assert.NotSame(first, second);
        // The first banner is destroyed inside the second request, before any frame has run.
        Assert.Equal(AdLoadState.Destroyed, first.State);
        Assert.True(Until(() => AdService.VisibleBanner is not null));
        // Time enough for the first banner's load of 0.01 seconds to end, if it were still able to
        // come up and push the second one out.
        Frames(0.2f);
        Assert.Same(second, AdService.VisibleBanner);
        Assert.Equal(AdLoadState.Destroyed, first.State);
        Assert.True(Ads.Overlay!._banner!.ActiveInHierarchy);

        Ads.Hide_Banner();
        _g.Step();
        Assert.Null(AdService.VisibleBanner);
        Assert.False(Ads.Overlay._banner.ActiveInHierarchy);
    }

    [Fact]
    public void Tapping_the_banner_opens_and_closes_its_page_and_a_fresh_interstitial_replaces_the_loaded_one()
    {
        Boot();
        WaitForBothLoaded();
        InterstitialAd before = Ads.interstitial!;
        Ads.RequestBanner();
        Assert.True(Until(() => Ads.Overlay!._banner!.ActiveInHierarchy));
        Pointer.Click(_g, Ads.Overlay!._banner!);
        Assert.NotSame(before, Ads.interstitial);
        // The interstitial was loaded and unused, yet it is destroyed and a new one requested. The
        // banner stays visible through the tap.
        Assert.Equal(AdLoadState.Destroyed, before.State);
        Assert.True(Until(() => Ads.interstitial!.IsLoaded()));
        Assert.Same(Ads.bannerView, AdService.VisibleBanner);
    }

    [Fact]
    public void An_interstitial_still_loading_is_neither_shown_nor_queued()
    {
        // The long delay leaves a stretch in which the interstitial exists but cannot be shown
        // yet.
        Boot(loadDelay: 0.5f);
        Assert.True(Until(() => Ads.interstitial is not null));
        Assert.Equal(AdLoadState.Loading, Ads.interstitial!.State);
        Ads.Show_Interstitial();
        Assert.Null(AdService.Showing);
        Assert.True(Until(() => Ads.interstitial!.IsLoaded()));
        // A request that had been queued would open the ad in these frames, now that it is loaded.
        Frames(0.3f);
        Assert.Null(AdService.Showing);
        Assert.False(Ads.Overlay!._card!.ActiveSelf);
    }

    [Fact]
    public void A_closed_interstitial_is_replaced_by_a_fresh_one()
    {
        Boot();
        WaitForBothLoaded();
        InterstitialAd shown = Ads.interstitial!;
        Ads.Show_Interstitial();
        Assert.Equal(AdKind.Interstitial, AdService.Showing?.Kind);
        // Too early: the minimum of 0.5 seconds has not passed, so the close is ignored and the ad
        // stays. After 0.6 seconds the same call works.
        Ads.Overlay!.OnClick_Close();
        Assert.NotNull(AdService.Showing);
        Frames(0.6f);
        Ads.Overlay.OnClick_Close();
        Assert.Null(AdService.Showing);
        Assert.NotSame(shown, Ads.interstitial);
        Assert.True(Until(() => Ads.interstitial!.IsLoaded()));
    }

    [Theory]
    [InlineData(AdKind.Rewarded)]
    [InlineData(AdKind.Interstitial)]
    public void A_failed_load_is_retried_with_a_doubling_wait_and_recovers_once_ads_fill_again(AdKind kind)
    {
        // Every load fails with a fill of 0. The waits are then 0.5, 1 and 1 seconds, the last
        // being 2 before the cap.
        Boot(fill: 0, retryFirst: 0.5f, retryMax: 1f);
        AdRetry retry = kind == AdKind.Rewarded ? Ads.RewardedRetry : Ads.InterstitialRetry;
        // Looked up anew at each use, because a retry puts a different object in the manager's
        // field. The retry state above is one object throughout.
        AdUnit? Current() => kind == AdKind.Rewarded ? Ads.rewardedAd : Ads.interstitial;

        Assert.True(Until(() => retry.IsPending));
        Assert.Equal(1, retry.Failures);
        // The lower bound leaves room for the time that passes between the failure and this check.
        Assert.InRange(retry.SecondsLeft, 0.4f, 0.5f);
        AdUnit failed = Current()!;
        Assert.Equal(AdLoadState.Failed, failed.State);

        // A retry makes a new ad object and leaves the failed one as it is.
        Assert.True(Until(() => !ReferenceEquals(failed, Current())));
        Assert.True(Until(() => retry.Failures == 2 && retry.IsPending));
        Assert.InRange(retry.SecondsLeft, 0.9f, 1f);
        Assert.True(Until(() => retry.Failures == 3 && retry.IsPending));
        Assert.InRange(retry.SecondsLeft, 0.9f, 1f);

        // Ads fill again: the next retry loads, and the retry state resets.
        AdService.Configure(new AdSettings { FillRate = 1, LoadDelay = TimeSpan.FromMilliseconds(10), RewardedSeconds = 1 }, _g.Host.MainThread);
        Assert.True(Until(() => Current()?.IsLoaded() == true));
        Assert.Equal(0, retry.Failures);
        Assert.False(retry.IsPending);
        // Only the rewarded ad has an answer to give. Showing the recovered ad proves that it is
        // usable as well as loaded.
        if (kind == AdKind.Rewarded)
        {
            var answers = new List<bool>();
            Ads.UserChoseToWatchAd(answers.Add);
            Assert.Equal(AdKind.Rewarded, AdService.Showing?.Kind);
            Frames(1.2f);
            Assert.Equal(new[] { true }, answers);
        }
    }

    [Fact]
    public void Without_fill_every_offer_answers_false_and_nothing_is_shown()
    {
        Boot(fill: 0);
        // Waiting for the first failure means the requests below meet a failed ad, not one that is
        // still loading.
        Assert.True(Until(() => Ads.RewardedRetry.IsPending));
        var answers = new List<bool>();
        Ads.UserChoseToWatchAd(answers.Add);
        Ads.Show_Interstitial();
        Assert.Equal(new[] { false }, answers);
        Assert.Null(AdService.Showing);
    }

    /// <summary>
    /// The wait is 4 * 2^(failures - 1), capped at 60: 4, 8, 32, then 64 cut to 60. The row with 40
    /// failures makes sure that a huge power still ends at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 4f)]
    [InlineData(2, 8f)]
    [InlineData(4, 32f)]
    [InlineData(5, 60f)]
    [InlineData(40, 60f)]
    public void Retry_waits_double_from_the_first_up_to_the_cap(int failures, float expected)
    {
        var settings = new AdSettingsData { retryFirst = 4f, retryMax = 60f };
        Assert.Equal(expected, settings.Get_RetryDelay(failures));
    }

    [Fact]
    public void The_card_takes_the_pointer_counts_down_and_the_back_key_closes_it()
    {
        Boot(rewardedSeconds: 3f);
        WaitForBothLoaded();
        var answers = new List<bool>();
        Ads.UserChoseToWatchAd(answers.Add);
        _g.Step();
        AdOverlay overlay = Ads.Overlay!;
        Assert.True(overlay._card!.ActiveInHierarchy);
        // The remaining seconds are rounded up: just under 3 after the first frame reads 3, and
        // about 1.9 after another 1.1 seconds reads 2.
        Assert.Equal("Reward in 3 s", overlay._countdown!.Value);
        // A rewarded ad can be closed from the start, whereas an interstitial shows its button
        // only after the minimum.
        Assert.True(overlay._close!.ActiveInHierarchy);

        // Nothing under the card is clickable: the top target at any point belongs to the overlay.
        foreach (System.Numerics.Vector2 point in new[] { new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(960, 540), new System.Numerics.Vector2(1800, 1000) })
        {
            Graphic? top = EventSystem.Current!.RaycastTop(point);
            Assert.NotNull(top);
            Assert.NotNull(top!.SceneObject.GetComponentInParent<AdOverlay>());
        }

        Frames(1.1f);
        Assert.Equal("Reward in 2 s", overlay._countdown.Value);
        Assert.True(AdOverlay.IsTakingBackKey);
        _g.Host.Input.TapKey(Key.Escape);
        _g.Step();
        Assert.Null(AdService.Showing);
        // The ad is already gone, but the overlay still claims the back key for the rest of this
        // frame, so that the same press cannot act on anything else. The claim and the card go in
        // the next frame.
        Assert.True(AdOverlay.IsTakingBackKey);
        _g.Step();
        Assert.False(overlay._card.ActiveSelf);
        Assert.False(AdOverlay.IsTakingBackKey);
        Assert.Empty(answers);
    }

    [Fact]
    public void The_back_key_that_closes_a_card_does_not_reach_the_lobby_under_it()
    {
        Boot(rewardedSeconds: 3f);
        WaitForBothLoaded();
        SceneLoader.Load("Lobby");
        Frames(0.3f);
        PopUpManager pm = PopUpManager.instance!;
        // This popup is the probe: it would close if the key press meant for the ad got through to
        // the lobby.
        pm.ShowPopUp(PopUpState.Popup_Common);
        Ads.UserChoseToWatchAd(_ => { });
        _g.Step();
        Assert.NotNull(AdService.Showing);

        _g.Host.Input.TapKey(Key.Escape);
        _g.Step();
        // A second frame, to catch a press that is passed on one frame late.
        _g.Step();
        Assert.Null(AdService.Showing);
        Assert.True(pm.Is_Popup(PopUpState.Popup_Common));

        // With no ad open the same key closes the popup, so its survival above was not due to a
        // key that did nothing.
        _g.Host.Input.TapKey(Key.Escape);
        _g.Step();
        Assert.False(pm.Is_Popup(PopUpState.Popup_Common));
    }

    [Fact]
    public void The_interstitial_close_button_works_only_after_its_minimum_and_a_click_on_it_closes_the_card()
    {
        Boot();
        WaitForBothLoaded();
        Ads.Show_Interstitial();
        _g.Step();
        AdOverlay overlay = Ads.Overlay!;
        Assert.False(overlay._close!.ActiveInHierarchy);
        // Escape follows the same minimum as the button: pressed at once, it leaves the
        // interstitial open.
        _g.Host.Input.TapKey(Key.Escape);
        _g.Step();
        Assert.NotNull(AdService.Showing);
        Frames(0.6f);
        Assert.True(overlay._close.ActiveInHierarchy);
        Pointer.Click(_g, overlay._close);
        Assert.Null(AdService.Showing);
    }

    /// <summary>
    /// A cap of 0 lifts the limit. A missing key and a text that is no number both fall back to
    /// three minutes, and the second interstitial is then refused.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("0", true)]
    [InlineData("not a number", false)]
    public void A_second_interstitial_within_the_remote_cap_is_not_filled(string? remoteCap, bool secondShown)
    {
        // Started and filled before the boot, so that the cap is already there when the game asks
        // the server for its settings.
        using var server = new BackendTestServer();
        if (remoteCap is not null)
        {
            server.Host.Store.Config.Set(AdManager.INTERSTITIAL_CAP_KEY, remoteCap);
        }
        Boot();
        WaitForBothLoaded();
        // The second request is judged by the cap, so the value sent by the server must have
        // arrived before the first one is shown.
        Assert.True(Until(() => BackendManager.Get_Remote(AdManager.INTERSTITIAL_CAP_KEY) == (remoteCap ?? string.Empty)));
        Ads.Show_Interstitial();
        Assert.Equal(AdKind.Interstitial, AdService.Showing?.Kind);
        Frames(0.6f);
        Ads.Overlay!.OnClick_Close();
        Assert.Null(AdService.Showing);
        // With the next ad loaded, only the interval can still refuse it. Less than three minutes
        // have passed since the first.
        Assert.True(Until(() => Ads.interstitial!.IsLoaded()));

        Ads.Show_Interstitial();
        Assert.Equal(secondShown, AdService.Showing is not null);
        Assert.Equal(remoteCap == "0" ? TimeSpan.Zero : TimeSpan.FromMinutes(3), AdService.InterstitialMinInterval);
        // Refused, it stays loaded: nothing is queued for later.
        Assert.Equal(secondShown ? AdLoadState.Shown : AdLoadState.Loaded, Ads.interstitial!.State);
    }
}
