using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ads;

/// <summary>
/// What one ad shows: the card's title and message, the big word across its picture, a small
/// badge on the picture, the short line used when it runs as a banner, its two accent colours
/// (the top and bottom of the picture's gradient), and the name of whoever it advertises, shown
/// in the card's corner.
/// </summary>
public sealed record HouseAd(
    string Title,
    string Message,
    string Art,
    string Badge,
    string BannerLine,
    Color Accent,
    Color AccentDeep,
    string Brand = "");
