namespace Cratefall.Ads;

/// <summary>A full-window card with a close button.</summary>
public sealed class InterstitialAd : AdUnit
{
    public InterstitialAd(string unitId) : base(unitId) { }

    /// <summary>Shows the card if it has loaded; otherwise nothing happens.</summary>
    public void Show()
    {
        if (State != AdLoadState.Loaded || AdService.Showing is not null)
        {
            return;
        }
        State = AdLoadState.Shown;
        var screen = new AdScreen(AdKind.Interstitial, UnitId, AdService.Settings.InterstitialMinSeconds, closed: _ => RaiseClosed());
        AdService.Present(screen);
        RaiseOpening();
    }
}
