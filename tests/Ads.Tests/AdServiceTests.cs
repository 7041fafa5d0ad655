namespace Cratefall.Ads.Tests;

public sealed class AdServiceTests
{
    private readonly QueueContext _main = new();

    private void Configure(double fill = 1.0, int delayMs = 10) =>
        AdService.Configure(new AdSettings { FillRate = fill, LoadDelay = TimeSpan.FromMilliseconds(delayMs), RewardedSeconds = 5, Seed = 7 }, _main);

    [Fact]
    public void Load_outcomes_arrive_only_through_the_main_thread_context()
    {
        Configure();
        var ad = new InterstitialAd("u");
        int threadOfEvent = -1;
        ad.OnAdLoaded += () => threadOfEvent = Environment.CurrentManagedThreadId;
        ad.Load(new AdRequest());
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
        ad.Show();
        Assert.Null(AdService.Showing);
        Assert.True(_main.PumpUntil(ad.IsLoaded));
        ad.Show();
        AdScreen screen = AdService.Showing!;
        Assert.Equal(AdKind.Interstitial, screen.Kind);
        screen.Close();
        Assert.Equal(0, closed);
        AdService.Tick(1f);
        screen.Close();
        Assert.Equal(1, closed);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_banner_appears_when_loaded_and_goes_when_hidden_or_destroyed()
    {
        Configure();
        var banner = new AdBanner("b", AdSize.Banner, AdPosition.BottomLeft);
        banner.Load(new AdRequest());
        Assert.True(_main.PumpUntil(() => banner.IsVisible));
        Assert.Same(banner, AdService.VisibleBanner);
        banner.Hide();
        Assert.Null(AdService.VisibleBanner);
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
        Thread.Sleep(80);
        _main.Pump();
        Assert.False(loaded);
        Assert.Equal(AdLoadState.Destroyed, ad.State);
    }
}
