/*
 * Shows a loaded rewarded card and reports refusal, reward and closing through events. Show hands
 * AdService a screen whose callbacks raise OnUserEarnedReward when the countdown ends and
 * OnAdClosed when the player closes it.
 */
namespace Cratefall.Ads;

/// <summary>A card with a countdown: the reward is earned when it ends; closing earlier forfeits it.</summary>
public sealed class RewardedAd : AdUnit
{
    public RewardedAd(string unitId) : base(unitId) { }

    public event Action<AdError>? OnAdFailedToShow;

    public event Action<Reward>? OnUserEarnedReward;

    public void Show()
    {
        if (State != AdLoadState.Loaded)
        {
            OnAdFailedToShow?.Invoke(new AdError("The ad is not ready.", 1));
            return;
        }
        if (AdService.Showing is not null)
        {
            OnAdFailedToShow?.Invoke(new AdError("Another ad is on show.", 2));
            return;
        }
        // Set before presenting, so a handler that calls Show again gets error 1; showing again
        // needs a new Load.
        State = AdLoadState.Shown;
        var screen = new AdScreen(AdKind.Rewarded, UnitId, AdService.Settings.RewardedSeconds,
            closed: _ => RaiseClosed(),
            countdownEnded: () => OnUserEarnedReward?.Invoke(new Reward("Skin", 1)));
        AdService.Present(screen);
        RaiseOpening();
    }
}
