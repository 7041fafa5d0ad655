/*
 * Tracks an ad unit's progress; Show methods act on Loaded alone.
 */
namespace Cratefall.Ads;

public enum AdLoadState
{
    Idle,
    Loading,
    Loaded,
    Failed,
    Shown,
    Destroyed,
}
