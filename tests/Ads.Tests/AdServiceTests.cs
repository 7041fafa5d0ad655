/*
 * Tests how interstitial, rewarded and banner ads load, show and close through AdService, and how
 * the frequency cap spaces interstitials. AdService is static and shared, so each test configures
 * it first, and the assembly turns parallel tests off. A load finishes away from the test thread
 * and posts its outcome to the QueueContext, so nothing is seen until the test pumps. Two clocks
 * are driven by hand: Tick advances the card on screen, and a FakeTimeProvider advances the cap.
 */
using Microsoft.Extensions.Time.Testing;

namespace Cratefall.Ads.Tests;

public sealed class AdServiceTests
{
    private readonly QueueContext _main = new();

    /// <summary>
    /// A fill of 1 lets every load succeed and 0 makes it fail. The five rewarded seconds are what
    /// the Tick values in the rewarded test are measured against.
    /// </summary>
    private void Configure(double fill = 1.0, int delayMs = 10) =>
        AdService.Configure(new AdSettings { FillRate = fill, LoadDelay = TimeSpan.FromMilliseconds(delayMs), RewardedSeconds = 5, Seed = 7 }, _main);

    [Fact]
    public void Load_outcomes_arrive_only_through_the_main_thread_context()
    {
        Configure();
        var ad = new InterstitialAd("u");
        // No managed thread has the id -1, so it stands for an event that has not fired.
        int threadOfEvent = -1;
        ad.OnAdLoaded += () => threadOfEvent = Environment.CurrentManagedThreadId;
        ad.Load(new AdRequest());
        // Sleeps well past the 10 ms load delay, so that what holds the outcome back is the
        // missing pump and not the delay.
        Thread.Sleep(60);
        Assert.Equal(-1, threadOfEvent);
        Assert.False(ad.IsLoaded());
        Assert.True(_main.PumpUntil(ad.IsLoaded));
        Assert.Equal(Environment.CurrentManagedThreadId, threadOfEvent);
    }

    [Fact]
    public void No_fill_fails_the_load_and_show_is_refused()
    {
        Configure(fill: 0);
        var rewarded = new RewardedAd("r");
        AdError? failed = null;
        AdError? showFailed = null;
        rewarded.OnAdFailedToLoad += e => failed = e;
        rewarded.OnAdFailedToShow += e => showFailed = e;
        rewarded.Load(new AdRequest());
        Assert.True(_main.PumpUntil(() => failed is not null));
        Assert.False(rewarded.IsLoaded());
        // Nothing is pumped between this call and the asserts, so the refusal has to be raised
        // inside Show itself.
        rewarded.Show();
        Assert.NotNull(showFailed);
        Assert.Null(AdService.Showing);
    }

    [Fact]
    public void Rewarded_card_grants_once_when_its_countdown_ends_and_forfeits_when_closed_early()
    {
        Configure();
        var ad = new RewardedAd("r");
        int rewards = 0, closed = 0, opened = 0;
        ad.OnUserEarnedReward += _ => rewards++;
        ad.OnAdClosed += () => closed++;
        ad.OnAdOpening += () => opened++;
        ad.Load(new AdRequest());
        Assert.True(_main.PumpUntil(ad.IsLoaded));
        ad.Show();
        Assert.Equal(1, opened);
        AdScreen screen = AdService.Showing!;
        // 4.9 s leaves the 5 s countdown just short, and 0.2 s more takes it to 5.1 s and grants
        // the reward. The further second would expose a second grant.
        AdService.Tick(4.9f);
        Assert.Equal(0, rewards);
        AdService.Tick(0.2f);
        AdService.Tick(1f);
        Assert.Equal(1, rewards);
        screen.Close();
        Assert.Equal(1, closed);
        Assert.Null(AdService.Showing);

        var early = new RewardedAd("r2");
        int earlyRewards = 0, earlyClosed = 0;
        early.OnUserEarnedReward += _ => earlyRewards++;
        early.OnAdClosed += () => earlyClosed++;
        early.Load(new AdRequest());
        Assert.True(_main.PumpUntil(early.IsLoaded));
        early.Show();
        // Closed at 2 s of 5. The 10 s tick that follows would complete the countdown if a closed
        // card were still running.
        AdService.Tick(2f);
        AdService.Showing!.Close();
        AdService.Tick(10f);
        Assert.Equal(0, earlyRewards);
        Assert.Equal(1, earlyClosed);
    }

    [Fact]
    public void Interstitial_shows_only_once_loaded_and_closes_after_its_minimum()
    {
        Configure(delayMs: 30);
        var ad = new InterstitialAd("i");
        int closed = 0;
        ad.OnAdClosed += () => closed++;
        ad.Load(new AdRequest());
        // Nothing has been pumped since Load, so the ad cannot be loaded yet, however slowly the
        // test runs.
        ad.Show();
        Assert.Null(AdService.Showing);
        Assert.True(_main.PumpUntil(ad.IsLoaded));
        ad.Show();
        AdScreen screen = AdService.Showing!;
        Assert.Equal(AdKind.Interstitial, screen.Kind);
        // No time has passed on the card, so this close is ignored and OnAdClosed stays silent;
        // after a tick of one second the same call works.
        screen.Close();
        Assert.Equal(0, closed);
        AdService.Tick(1f);
        screen.Close();
        Assert.Equal(1, closed);
        // Showing uses the ad up: another Load is needed before it can be shown again.
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_banner_appears_when_loaded_and_goes_when_hidden_or_destroyed()
    {
        Configure();
        var banner = new AdBanner("b", AdSize.Banner, AdPosition.BottomLeft);
        banner.Load(new AdRequest());
        // No Show call is needed: the banner becomes visible as soon as its load outcome is
        // pumped.
        Assert.True(_main.PumpUntil(() => banner.IsVisible));
        Assert.Same(banner, AdService.VisibleBanner);
        banner.Hide();
        Assert.Null(AdService.VisibleBanner);
        // Hiding keeps the loaded content, so Show brings the banner back at once, without another
        // Load or a pump.
        banner.Show();
        Assert.Same(banner, AdService.VisibleBanner);
        banner.Destroy();
        Assert.Null(AdService.VisibleBanner);
        Assert.False(banner.IsVisible);
    }

    [Fact]
    public void A_load_superseded_by_destroy_reports_nothing()
    {
        Configure(delayMs: 20);
        var ad = new InterstitialAd("i");
        bool loaded = false;
        ad.OnAdLoaded += () => loaded = true;
        ad.Load(new AdRequest());
        ad.Destroy();
        // Waits past the 20 ms delay and then pumps, so that an outcome posted despite Destroy
        // would run and set the flag.
        Thread.Sleep(80);
        _main.Pump();
        Assert.False(loaded);
        Assert.Equal(AdLoadState.Destroyed, ad.State);
    }

    /// <summary>
    /// Call Configure with _main first, or the outcome never reaches the queue pumped here.
    /// </summary>
    private InterstitialAd LoadedInterstitial()
    {
        var ad = new InterstitialAd("i");
        ad.Load(new AdRequest());
        Assert.True(_main.PumpUntil(ad.IsLoaded));
        return ad;
    }

    /// <summary>
    /// The type check also fails on null, so a refused Show stops the test here. The one-second
    /// tick gets past the minimum display time, and closing leaves the screen free, so a later
    /// refusal can only come from the cap.
    /// </summary>
    private static void ShowAndClose(InterstitialAd ad)
    {
        ad.Show();
        AdScreen screen = Assert.IsType<AdScreen>(AdService.Showing);
        AdService.Tick(1f);
        screen.Close();
    }

    /// <summary>
    /// The limit is inclusive: with a cap of 180 s, a gap of 179.9 s is refused and exactly 180 s
    /// is allowed. A cap of 0 allows a second ad with no time passed.
    /// </summary>
    [Theory]
    [InlineData(180, 179.9, false)]
    [InlineData(180, 180, true)]
    [InlineData(60, 61, true)]
    [InlineData(0, 0, true)]
    public void The_frequency_cap_leaves_an_interstitial_asked_for_too_soon_unfilled(int capSeconds, double later, bool shown)
    {
        // This clock moves only through Advance, so the real time spent loading does not count and
        // the gap between the two shows is exactly the given number of seconds.
        var clock = new FakeTimeProvider();
        AdService.Configure(new AdSettings
        {
            LoadDelay = TimeSpan.FromMilliseconds(5),
            InterstitialMinInterval = TimeSpan.FromSeconds(capSeconds),
            Clock = clock,
        }, _main);
        ShowAndClose(LoadedInterstitial());

        InterstitialAd next = LoadedInterstitial();
        int opened = 0;
        next.OnAdOpening += () => opened++;
        clock.Advance(TimeSpan.FromSeconds(later));
        next.Show();
        Assert.Equal(shown, AdService.Showing is not null);
        Assert.Equal(shown ? 1 : 0, opened);
        // A refused request is not queued: the card stays loaded for a later one.
        Assert.Equal(shown ? AdLoadState.Shown : AdLoadState.Loaded, next.State);
    }

    [Fact]
    public void The_cap_counts_from_the_last_interstitial_shown_and_follows_a_changed_value()
    {
        var clock = new FakeTimeProvider();
        AdService.Configure(new AdSettings { LoadDelay = TimeSpan.FromMilliseconds(5), Clock = clock }, _main);
        Assert.Equal(TimeSpan.FromMinutes(3), AdService.InterstitialMinInterval);
        InterstitialAd first = LoadedInterstitial();
        // Loading alone does not start the cap: it is still open here and closes only once the
        // first ad has been shown.
        Assert.True(AdService.InterstitialAllowed());
        ShowAndClose(first);
        Assert.False(AdService.InterstitialAllowed());

        // 100 s after the first show is too soon for the default 180 s but enough for the 90 s set
        // below, so the same loaded card is first refused and then shown without the clock moving.
        clock.Advance(TimeSpan.FromSeconds(100));
        InterstitialAd second = LoadedInterstitial();
        second.Show();
        Assert.Null(AdService.Showing);
        AdService.InterstitialMinInterval = TimeSpan.FromSeconds(90);
        second.Show();
        Assert.NotNull(AdService.Showing);

        // A new run of the application starts without a cap history.
        AdService.Reset();
        // The second card was shown at this same clock instant, so without the reset the 90 s cap
        // would still refuse.
        Assert.True(AdService.InterstitialAllowed());
    }
}
