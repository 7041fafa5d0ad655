namespace Cratefall.Ads;

/// <summary>A full-window card with a close button.</summary>
public sealed class InterstitialAd : AdUnit
{
    public InterstitialAd(string unitId) : base(unitId) { }

    /// <summary>
    /// Shows the card if it has loaded; otherwise, and while the frequency cap holds, nothing happens (a
    /// capped request is simply not filled, and the loaded card waits for a later one).
    /// </summary>
    public void Show()
    {
        if (State != AdLoadState.Loaded || AdService.Showing is not null || !AdService.InterstitialAllowed())
        {
            return;
        }
        State = AdLoadState.Shown;
        AdService.InterstitialShown();
        var screen = new AdScreen(AdKind.Interstitial, UnitId, AdService.Settings.InterstitialMinSeconds, closed: _ => RaiseClosed());
        AdService.Present(screen);
        RaiseOpening();
    }
}
