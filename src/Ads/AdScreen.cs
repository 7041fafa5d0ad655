namespace Cratefall.Ads;

/// <summary>
/// The full-screen ad on show, as the game draws it: kind, countdown, whether it may be closed yet, and
/// the close action the card's button calls.
/// </summary>
public sealed class AdScreen
{
    private readonly Action<AdScreen> _closed;
    private readonly Action? _countdownEnded;

    internal AdScreen(AdKind kind, string unitId, float seconds, Action<AdScreen> closed, Action? countdownEnded = null)
    {
        Kind = kind;
        UnitId = unitId;
        SecondsLeft = seconds;
        _closed = closed;
        _countdownEnded = countdownEnded;
    }

    public AdKind Kind { get; }

    public string UnitId { get; }

    public bool IsTest => AdService.IsTestUnit(UnitId);

    public float SecondsLeft { get; private set; }

    /// <summary>The rewarded countdown has ended and the reward was granted.</summary>
    public bool RewardGranted { get; private set; }

    /// <summary>An interstitial may be closed after its short minimum; a rewarded card at any time (early = forfeit).</summary>
    public bool CanClose => Kind == AdKind.Rewarded || SecondsLeft <= 0;

    public bool IsClosed { get; private set; }

    internal void Advance(float seconds)
    {
        if (IsClosed || SecondsLeft <= 0)
        {
            return;
        }
        SecondsLeft = Math.Max(0, SecondsLeft - seconds);
        if (SecondsLeft <= 0 && Kind == AdKind.Rewarded && !RewardGranted)
        {
            RewardGranted = true;
            _countdownEnded?.Invoke();
        }
    }

    /// <summary>The player closed the card.</summary>
    public void Close()
    {
        if (IsClosed || !CanClose)
        {
            return;
        }
        IsClosed = true;
        AdService.Dismiss(this);
        _closed(this);
    }
}
