using Cratefall.Ads;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Deployment settings of the ads, edited in "Data/AdSettings" rather than in code: the six unit ids, the
/// test devices, the local service's fill rate and timing, the back-off of failed-load retries
/// (seconds; the first retry waits <see cref="retryFirst"/>, each next one twice as long, up to <see cref="retryMax"/>),
/// and the interstitial frequency cap used while the remote configuration has none.
/// </summary>
public class AdSettingsData : DataAsset
{
    public const string PATH = "Data/AdSettings.asset";

    public string bannerUnitId = "cratefall-banner";
    public string bannerTestUnitId = "test-banner";
    public string interstitialUnitId = "cratefall-interstitial";
    public string interstitialTestUnitId = "test-interstitial";
    public string rewardedUnitId = "cratefall-rewarded";
    public string rewardedTestUnitId = "test-rewarded";
    public List<string> testDeviceIds = new();
    public double fillRate = 1.0;
    public float loadDelay = 0.4f;
    public float rewardedSeconds = 5f;
    public float interstitialMinSeconds = 1f;
    public float retryFirst = 4f;
    public float retryMax = 60f;

    /// <summary>At most one interstitial per this many seconds (0: no cap).</summary>
    public float interstitialCapSeconds = 180f;

    public string Get_BannerUnitId(bool test) => test ? bannerTestUnitId : bannerUnitId;

    public string Get_InterstitialUnitId(bool test) => test ? interstitialTestUnitId : interstitialUnitId;

    public string Get_RewardedUnitId(bool test) => test ? rewardedTestUnitId : rewardedUnitId;

    /// <summary>The retry wait after <paramref name="failures"/> failed loads in a row (1 or more).</summary>
    public float Get_RetryDelay(int failures)
    {
        float first = Math.Max(0.1f, retryFirst);
        float max = Math.Max(first, retryMax);
        int doublings = Math.Clamp(failures - 1, 0, 30);
        return Math.Min(max, first * MathF.Pow(2f, doublings));
    }

    public AdSettings ToServiceSettings() => new()
    {
        BannerUnitId = bannerUnitId,
        BannerTestUnitId = bannerTestUnitId,
        InterstitialUnitId = interstitialUnitId,
        InterstitialTestUnitId = interstitialTestUnitId,
        RewardedUnitId = rewardedUnitId,
        RewardedTestUnitId = rewardedTestUnitId,
        TestDeviceIds = testDeviceIds.ToArray(),
        FillRate = Math.Clamp(fillRate, 0, 1),
        LoadDelay = TimeSpan.FromSeconds(Math.Max(0f, loadDelay)),
        RewardedSeconds = Math.Max(0f, rewardedSeconds),
        InterstitialMinSeconds = Math.Max(0f, interstitialMinSeconds),
        InterstitialMinInterval = TimeSpan.FromSeconds(Math.Max(0f, interstitialCapSeconds)),
    };
}
