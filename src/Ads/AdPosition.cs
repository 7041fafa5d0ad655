/*
 * Names the places a banner can be given at construction.
 */
namespace Cratefall.Ads;

public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}
