/*
 * Tells an AdScreen which rules for closing and rewards apply.
 */
namespace Cratefall.Ads;

public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
}
