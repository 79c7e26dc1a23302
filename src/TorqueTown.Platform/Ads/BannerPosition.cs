/*
 * Names two banner places; Top is zero, hence the default.
 */
namespace TorqueTown.Platform.Ads;

public enum BannerPosition
{
    Top,
    Bottom,
}
