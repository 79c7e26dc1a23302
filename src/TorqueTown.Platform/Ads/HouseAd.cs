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
    string Brand = "")
{
    /// <summary>
    /// Whether what the ad says is true at this moment (a bonus it offers is waiting, the mode it
    /// invites to is not the one just chosen); an ad without one is always true. Asked whenever the
    /// ad could be shown and every frame while it is the banner, so it must be cheap and allocate nothing.
    /// </summary>
    public Func<bool>? IsTrueNow { get; init; }

    /// <summary>True when the ad may be shown now.</summary>
    public bool HoldsNow => IsTrueNow?.Invoke() ?? true;
}
