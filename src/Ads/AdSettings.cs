namespace Cratefall.Ads;

/// <summary>Deployment settings of the ad service: unit ids, test devices, and the local service's fill and timing.</summary>
public sealed class AdSettings
{
    public string BannerUnitId { get; init; } = "cratefall-banner";
    public string BannerTestUnitId { get; init; } = "test-banner";
    public string InterstitialUnitId { get; init; } = "cratefall-interstitial";
    public string InterstitialTestUnitId { get; init; } = "test-interstitial";
    public string RewardedUnitId { get; init; } = "cratefall-rewarded";
    public string RewardedTestUnitId { get; init; } = "test-rewarded";

    /// <summary>Devices that always get test creatives.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = new[] { "SIMULATOR", "desktop-dev-1", "desktop-dev-2", "desktop-dev-3" };

    /// <summary>Share of load requests that are filled (0 = never, 1 = always).</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>How long a load takes before it is filled or fails.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>Seconds a rewarded card must stay open for the reward.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    /// <summary>Seconds before an interstitial's close button works.</summary>
    public float InterstitialMinSeconds { get; init; } = 1f;

    /// <summary>
    /// Frequency cap: at most one interstitial within this span (measured from the last one shown); an
    /// interstitial asked for sooner is not filled. Zero or less: no cap.
    /// </summary>
    public TimeSpan InterstitialMinInterval { get; init; } = TimeSpan.FromMinutes(3);

    /// <summary>The clock of the frequency cap.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Seed of the fill decisions; null for a random one.</summary>
    public int? Seed { get; init; }
}
