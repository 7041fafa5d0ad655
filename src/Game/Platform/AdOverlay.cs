using System.Globalization;
using Cratefall.Ads;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Draws the local ad service's creatives above every popup: the visible banner as a strip at the bottom
/// and the full-screen ad as a card that takes the pointer. It also advances the service's countdowns,
/// once per frame.
/// </summary>
public class AdOverlay : Behaviour
{
    public const int TEXT_REWARD_IN = 213;
    public const int TEXT_REWARD_EARNED = 214;
    public const int TEXT_CLOSE_IN = 215;
    public const int TEXT_REWARDED_MESSAGE = 212;
    public const int TEXT_INTERSTITIAL_MESSAGE = 217;

    public SceneObject? _banner;
    public SceneObject? _card;
    public SceneObject? _close;
    public SceneObject? _testMark;
    public Text? _message;
    public Text? _countdown;
    public Image? _progress;

    private static int s_backKeyFrame = -1;
    private static AdOverlay? s_live;

    /// <summary>
    /// A card is on show, or took the back key this frame: other back-key handlers leave the key alone.
    /// Only a live overlay takes keys (state left by an earlier run of the application does not).
    /// </summary>
    public static bool IsTakingBackKey =>
        s_live != null && (AdService.Showing is not null || s_backKeyFrame == Time.FrameCount);

    protected override void OnEnable() => s_live = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(s_live, this))
        {
            s_live = null;
        }
    }

    protected override void OnCreate()
    {
        s_backKeyFrame = -1;
        Refresh(null);
        if (_banner != null)
        {
            _banner.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        AdService.Tick(Time.UnscaledDeltaTime);
        AdScreen? screen = AdService.Showing;
        if (screen is not null && Input.BackKeyDown && screen.CanClose)
        {
            s_backKeyFrame = Time.FrameCount;
            screen.Close();
            screen = AdService.Showing;
        }
        Refresh(screen);
        if (_banner != null)
        {
            bool shown = AdService.VisibleBanner is not null;
            if (_banner.ActiveSelf != shown)
            {
                _banner.SetActive(shown);
            }
        }
    }

    /// <summary>The card's close button; a rewarded card closed before its countdown ends forfeits the reward.</summary>
    public void OnClick_Close() => AdService.Showing?.Close();

    /// <summary>The banner strip was tapped: its page opens (and closes again at once here).</summary>
    public void OnClick_Banner() => AdService.VisibleBanner?.Click();

    private void Refresh(AdScreen? screen)
    {
        if (_card == null)
        {
            return;
        }
        if (_card.ActiveSelf != (screen is not null))
        {
            _card.SetActive(screen is not null);
        }
        if (screen is null)
        {
            return;
        }
        bool rewarded = screen.Kind == AdKind.Rewarded;
        _close?.SetActive(screen.CanClose);
        _testMark?.SetActive(screen.IsTest);
        if (_message != null)
        {
            _message.Value = Text_Of(rewarded ? TEXT_REWARDED_MESSAGE : TEXT_INTERSTITIAL_MESSAGE);
        }
        if (_countdown != null)
        {
            int seconds = (int)MathF.Ceiling(screen.SecondsLeft);
            _countdown.Value = rewarded && screen.RewardGranted
                ? Text_Of(TEXT_REWARD_EARNED)
                : seconds > 0
                    ? string.Format(CultureInfo.InvariantCulture, Text_Of(rewarded ? TEXT_REWARD_IN : TEXT_CLOSE_IN), seconds)
                    : string.Empty;
        }
        if (_progress != null)
        {
            float total = rewarded ? AdService.Settings.RewardedSeconds : AdService.Settings.InterstitialMinSeconds;
            _progress.FillAmount = total <= 0 ? 1f : Math.Clamp(1f - screen.SecondsLeft / total, 0f, 1f);
        }
    }

    private static string Text_Of(int id) => ClientData.Get().Get_Text(id) ?? string.Empty;
}
