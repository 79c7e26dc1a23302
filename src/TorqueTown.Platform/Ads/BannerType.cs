/*
 * Names two banner kinds; Banner is zero, hence the default.
 */
namespace TorqueTown.Platform.Ads;

public enum BannerType
{
    Banner,
    SmartBanner,
}
