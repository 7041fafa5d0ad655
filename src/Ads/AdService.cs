namespace Cratefall.Ads;

/// <summary>
/// The local ad service. Loads complete after the configured delay on a worker and their events are handed
/// to the main thread through the synchronisation context captured at <see cref="Configure"/>. The full-screen
/// ad on show and its countdown advance with <see cref="Tick"/>, called once per frame by the game.
/// </summary>
public static class AdService
{
    private static readonly object Gate = new();
    private static Random _random = new();
    private static SynchronizationContext? _main;
    private static bool _initialized;
    private static long? _lastInterstitialShown;

    public static AdSettings Settings { get; private set; } = new();

    public static RequestConfiguration RequestConfiguration { get; private set; } = new();

    public static bool PauseOnBackground { get; set; }

    public static bool IsInitialized => _initialized;

    /// <summary>
    /// The interstitial frequency cap, from the settings until changed (for example by a remote value): at
    /// most one interstitial per span. Zero or less: no cap.
    /// </summary>
    public static TimeSpan InterstitialMinInterval { get; set; } = new AdSettings().InterstitialMinInterval;

    /// <summary>The full-screen ad on show, if any.</summary>
    public static AdScreen? Showing { get; private set; }

    /// <summary>The banner on screen, if any (loaded, not hidden, not destroyed).</summary>
    public static AdBanner? VisibleBanner { get; internal set; }

    /// <summary>Raised on the main thread when what is on screen changes.</summary>
    public static event Action? ScreenChanged;

    /// <summary>Sets the settings and the context events are delivered on (the caller's, when null).</summary>
    public static void Configure(AdSettings settings, SynchronizationContext? mainThread = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _main = mainThread ?? SynchronizationContext.Current;
        _random = settings.Seed is { } s ? new Random(s) : new Random();
        InterstitialMinInterval = settings.InterstitialMinInterval;
        _lastInterstitialShown = null;
        _initialized = false;
        Showing = null;
        VisibleBanner = null;
        ScreenChanged = null;
    }

    /// <summary>Forgets everything on show and the initialisation (a new run of the application).</summary>
    public static void Reset()
    {
        _initialized = false;
        _lastInterstitialShown = null;
        Showing = null;
        VisibleBanner = null;
        ScreenChanged = null;
    }

    public static void SetRequestConfiguration(RequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    /// <summary>Initialises the service; <paramref name="onComplete"/> runs on the main thread.</summary>
    public static void Initialize(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Later(TimeSpan.Zero, () =>
        {
            _initialized = true;
            onComplete(true);
        });
    }

    /// <summary>Advances the ad on show (countdowns) by <paramref name="seconds"/>; main thread.</summary>
    public static void Tick(float seconds) => Showing?.Advance(seconds);

    internal static bool DecideFill()
    {
        lock (Gate)
        {
            return _random.NextDouble() < Settings.FillRate;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="delay"/>.</summary>
    internal static void Later(TimeSpan delay, Action work)
    {
        SynchronizationContext? main = _main;
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay).ConfigureAwait(false);
            }
            if (main is null)
            {
                work();
            }
            else
            {
                main.Post(_ => work(), null);
            }
        });
    }

    /// <summary>False while the frequency cap holds: an interstitial was shown less than the cap ago.</summary>
    public static bool InterstitialAllowed()
    {
        if (_lastInterstitialShown is not { } last || InterstitialMinInterval <= TimeSpan.Zero)
        {
            return true;
        }
        return Settings.Clock.GetElapsedTime(last) >= InterstitialMinInterval;
    }

    internal static void InterstitialShown() => _lastInterstitialShown = Settings.Clock.GetTimestamp();

    internal static void Present(AdScreen screen)
    {
        Showing = screen;
        ScreenChanged?.Invoke();
    }

    internal static void Dismiss(AdScreen screen)
    {
        if (ReferenceEquals(Showing, screen))
        {
            Showing = null;
            ScreenChanged?.Invoke();
        }
    }

    internal static void BannerChanged() => ScreenChanged?.Invoke();

    internal static bool IsTestUnit(string unitId) =>
        unitId == Settings.BannerTestUnitId || unitId == Settings.InterstitialTestUnitId || unitId == Settings.RewardedTestUnitId;
}
