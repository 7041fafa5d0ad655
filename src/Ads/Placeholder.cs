/*
 * Declares an empty static class, with no members or behaviour.
 */
namespace Cratefall.Ads;

internal static class PlaceholderAds { }
