/*
 * Loads an ad and keeps its state, for banner, interstitial and rewarded units alike. Load settles
 * the outcome at once, and AdService.Later delivers it after the configured delay. Subclasses
 * react through LoadedNow, or show a unit whose State is Loaded. The generation counter ties each
 * delayed callback to the load that started it.
 */
namespace Cratefall.Ads;

/// <summary>Common load behaviour of the three kinds of ad.</summary>
public abstract class AdUnit
{
    private int _loadGeneration;

    protected AdUnit(string unitId)
    {
        UnitId = unitId ?? throw new ArgumentNullException(nameof(unitId));
    }

    public string UnitId { get; }

    public AdLoadState State { get; private protected set; } = AdLoadState.Idle;

    public bool IsTest => AdService.IsTestUnit(UnitId);

    public event Action? OnAdLoaded;

    public event Action<AdError>? OnAdFailedToLoad;

    public event Action? OnAdOpening;

    public event Action? OnAdClosed;

    public bool IsLoaded() => State == AdLoadState.Loaded;

    /// <summary>Starts a load; the outcome arrives on the main thread as loaded or failed to load.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State == AdLoadState.Destroyed)
        {
            return;
        }
        State = AdLoadState.Loading;
        // Two quick loads capture 1 and 2; the first callback then finds 2 and drops out, so one
        // outcome is raised. Destroy moves the counter on too.
        int generation = ++_loadGeneration;
        bool filled = AdService.DecideFill();
        AdService.Later(AdService.Settings.LoadDelay, () =>
        {
            if (generation != _loadGeneration || State != AdLoadState.Loading)
            {
                return;
            }
            if (filled)
            {
                State = AdLoadState.Loaded;
                // Runs before OnAdLoaded, so a banner that is not hidden is already
                // AdService.VisibleBanner when subscribers are called.
                LoadedNow();
                OnAdLoaded?.Invoke();
            }
            else
            {
                State = AdLoadState.Failed;
                OnAdFailedToLoad?.Invoke(new AdError("No fill", 3));
            }
        });
    }

    public virtual void Destroy()
    {
        State = AdLoadState.Destroyed;
        _loadGeneration++;
    }

    private protected virtual void LoadedNow() { }

    private protected void RaiseOpening() => OnAdOpening?.Invoke();

    private protected void RaiseClosed() => OnAdClosed?.Invoke();
}
