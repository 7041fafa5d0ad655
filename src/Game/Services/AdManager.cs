using System.Globalization;
using Cratefall.Ads;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Owns the banner, one interstitial and one rewarded ad kept loaded in advance, and reports to the skin
/// screen whether the player earned the reward. Failed interstitial and rewarded loads are retried with a
/// growing wait, so one failure does not leave the game without ads until it restarts.
/// </summary>
public partial class AdManager : Singleton_Awake<AdManager>
{
    public const string OVERLAY_PATH = "Prefab/AdOverlay";

    /// <summary>Remote configuration: at most one interstitial per this many seconds; absent, the ad settings decide.</summary>
    public const string INTERSTITIAL_CAP_KEY = "interstitial_cap_seconds";

    public bool _testMode;
    public AdBanner? bannerView;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;

    private Action<bool>? _rewarded;
    private AdSettingsData _settings = new();
    private readonly AdRetry _interstitialRetry = new();
    private readonly AdRetry _rewardedRetry = new();
    private AdOverlay? _overlay;

    /// <summary>The settings read at start.</summary>
    public AdSettingsData Settings => _settings;

    /// <summary>The pending retry of the interstitial, for tests and diagnostics.</summary>
    internal AdRetry InterstitialRetry => _interstitialRetry;

    /// <summary>The pending retry of the rewarded ad, for tests and diagnostics.</summary>
    internal AdRetry RewardedRetry => _rewardedRetry;

    /// <summary>The card layer drawn above everything.</summary>
    public AdOverlay? Overlay => _overlay;

    protected override void OnCreate()
    {
        Check(this);
        EngineObject.KeepAcrossScenes(SceneObject);
        _testMode = false;
    }

    protected override void OnStart()
    {
        // A duplicate is destroyed at the end of its first frame; it must not configure the service again.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        if (ResourceManager.instance.Load_Resource(AdSettingsData.PATH, typeof(AdSettingsData)) is AdSettingsData loaded)
        {
            _settings = loaded;
        }
        else
        {
            Log.Warning($"The ad settings '{AdSettingsData.PATH}' are missing; using the built-in unit ids.");
        }
        AdService.Configure(_settings.ToServiceSettings(), EngineHost.Current.MainThread);
        AdService.PauseOnBackground = true;
        AdService.SetRequestConfiguration(new RequestConfiguration
        {
            ChildDirected = ChildDirectedTreatment.Unspecified,
            TestDeviceIds = _settings.testDeviceIds.ToArray(),
        });
        Create_Overlay();
        AdService.Initialize(_ =>
        {
            if (IsDestroyed)
            {
                return;
            }
            RequestInterstitial();
            CreateAndLoadRewardedAd();
        });
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_interstitialRetry.Tick(dt))
        {
            RequestInterstitial();
        }
        if (_rewardedRetry.Tick(dt))
        {
            CreateAndLoadRewardedAd();
        }
    }

    private void Create_Overlay()
    {
        if (ResourceManager.instance.Load_Resource(OVERLAY_PATH, typeof(Template)) is not Template template)
        {
            Log.Warning($"The ad overlay '{OVERLAY_PATH}' is missing; ads cannot be seen.");
            return;
        }
        _overlay = template.Instantiate(Transform).GetComponent<AdOverlay>();
    }

    public void RequestBanner()
    {
        bannerView?.Destroy();
        var banner = new AdBanner(_settings.Get_BannerUnitId(_testMode), AdSize.Banner, AdPosition.BottomLeft);
        bannerView = banner;
        banner.OnAdLoaded += HandleOnAdLoaded;
        banner.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        banner.OnAdOpening += HandleOnAdOpened;
        banner.OnAdClosed += HandleOnAdClosed;
        banner.Load(new AdRequest());
    }

    public void Show_Banner() => RequestBanner();

    public void Hide_Banner() => bannerView?.Hide();

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        _interstitialRetry.Cancel();
        var ad = new InterstitialAd(_settings.Get_InterstitialUnitId(_testMode));
        interstitial = ad;
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLoaded += () => Loaded(ad, interstitial, _interstitialRetry);
        ad.OnAdFailedToLoad += _ => Failed(ad, interstitial, _interstitialRetry);
        ad.Load(new AdRequest());
    }

    /// <summary>Shows the loaded interstitial; the ad service leaves it unfilled while its frequency cap holds.</summary>
    public void Show_Interstitial()
    {
        // The remote value may arrive or change at any time during the run; it is read when it matters.
        AdService.InterstitialMinInterval = Interstitial_Cap();
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
    }

    /// <summary>The frequency cap: the remote configuration's value when it holds a valid one, else the ad settings'.</summary>
    public TimeSpan Interstitial_Cap()
    {
        string remote = BackendManager.Get_Remote(INTERSTITIAL_CAP_KEY);
        if (double.TryParse(remote, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            && double.IsFinite(seconds) && seconds >= 0 && seconds <= TimeSpan.FromDays(1).TotalSeconds)
        {
            return TimeSpan.FromSeconds(seconds);
        }
        return TimeSpan.FromSeconds(Math.Max(0f, _settings.interstitialCapSeconds));
    }

    public void CreateAndLoadRewardedAd()
    {
        _rewardedRetry.Cancel();
        var ad = new RewardedAd(_settings.Get_RewardedUnitId(_testMode));
        rewardedAd = ad;
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        ad.OnAdLoaded += () => Loaded(ad, rewardedAd, _rewardedRetry);
        ad.OnAdFailedToLoad += _ => Failed(ad, rewardedAd, _rewardedRetry);
        ad.Load(new AdRequest());
    }

    public void UserChoseToWatchAd(Action<bool> callBack)
    {
        _rewarded = callBack;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
        else
        {
            callBack(false);
        }
    }

    // Only the ad currently held counts: a dropped one may still report a load it started earlier.
    private static void Loaded(AdUnit ad, AdUnit? current, AdRetry retry)
    {
        if (ReferenceEquals(ad, current))
        {
            retry.Succeeded();
        }
    }

    private void Failed(AdUnit ad, AdUnit? current, AdRetry retry)
    {
        if (ReferenceEquals(ad, current))
        {
            retry.Schedule(_settings.Get_RetryDelay(retry.Failures + 1));
        }
    }

    public void HandleOnAdLoaded()
    {
    }

    public void HandleOnAdFailedToLoad(AdError error) => D.Log($"Ad failed to load: {error.Message}", D.Color.red);

    public void HandleOnAdOpened()
    {
    }

    public void HandleOnAdClosed() => RequestInterstitial();

    public void HandleRewardedAdLoaded()
    {
    }

    public void HandleRewardedAdFailedToLoad(AdError error) => D.Log($"Rewarded ad failed to load: {error.Message}", D.Color.red);

    public void HandleRewardedAdOpening()
    {
    }

    public void HandleRewardedAdFailedToShow(AdError error) => D.Log($"Rewarded ad failed to show: {error.Message}", D.Color.red);

    public void HandleUserEarnedReward(Reward reward) => _rewarded?.Invoke(true);

    public void HandleRewardedAdClosed() => CreateAndLoadRewardedAd();
}
