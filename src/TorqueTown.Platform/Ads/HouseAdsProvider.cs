using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ads;

/// <summary>
/// The default provider, fully offline: the game's own house ads for its features and for the
/// studio's next game, in a fixed rotation. Interstitials and banners are ready as soon as the
/// package starts; a rewarded video becomes ready a few seconds later, as if it had loaded.
/// </summary>
public sealed class HouseAdsProvider : IAdsProvider
{
    /// <summary>Seconds of real time after the start until a rewarded video is ready.</summary>
    public const double RewardedLoadSeconds = 5;

    /// <summary>The house ads in the order they rotate.</summary>
    public static IReadOnlyList<HouseAd> Catalogue { get; } = new[]
    {
        new HouseAd(
            "Try free roam",
            "Cruise the whole town at your own pace, no timer.",
            "FREE ROAM",
            "TRY IT",
            "Free roam: the whole town, no timer. Try it from the garage!",
            new Color(1.00f, 0.58f, 0.16f),
            new Color(0.86f, 0.20f, 0.24f)),
        new HouseAd(
            "New cars in the garage",
            "Fresh rides are waiting. Earn money to unlock them.",
            "NEW CARS",
            "NEW",
            "New cars just rolled into the garage. Take a look!",
            new Color(0.22f, 0.68f, 1.00f),
            new Color(0.27f, 0.22f, 0.82f)),
        new HouseAd(
            "Claim your daily bonus",
            "Come back every day for free money on the house.",
            "DAILY BONUS",
            "FREE",
            "Your daily bonus is waiting in the garage.",
            new Color(0.30f, 0.86f, 0.46f),
            new Color(0.04f, 0.50f, 0.46f)),
        new HouseAd(
            "Paint and wheels",
            "Make your car yours with new paint and wheel sets.",
            "PAINT SHOP",
            "STYLE",
            "New paint and wheels: make your car yours.",
            new Color(0.96f, 0.38f, 0.76f),
            new Color(0.46f, 0.22f, 0.86f)),
        new HouseAd(
            "TorqueTown Rally is coming",
            "Mud, jumps and gravel: our next game is on its way.",
            "RALLY",
            "SOON",
            "TorqueTown Rally: mud, jumps and gravel. Coming soon!",
            new Color(1.00f, 0.80f, 0.22f),
            new Color(0.92f, 0.44f, 0.10f)),
    };

    private double? _startedAt;
    private int _nextInterstitial;
    private int _nextBanner = 1;

    /// <summary>False when the player declined (or has not answered): the ads carry a non-personalised mark.</summary>
    public bool Personalised { get; private set; }

    public void Initialize(double realTime, bool personalised)
    {
        _startedAt ??= realTime;
        Personalised = personalised;
    }

    public void SetPersonalised(bool personalised) => Personalised = personalised;

    public bool IsInterstitialLoaded(double realTime) => _startedAt != null;

    public bool IsBannerLoaded(double realTime) => _startedAt != null;

    public bool IsRewardedVideoReady(double realTime) => _startedAt is { } t && realTime - t >= RewardedLoadSeconds;

    public HouseAd? NextInterstitial() => _startedAt == null ? null : Catalogue[_nextInterstitial % Catalogue.Count];

    public void InterstitialShown(HouseAd ad) => _nextInterstitial = (_nextInterstitial + 1) % Catalogue.Count;

    public void InterstitialClosed(HouseAd ad)
    {
    }

    public HouseAd? NextBanner()
    {
        if (_startedAt == null)
        {
            return null;
        }
        var ad = Catalogue[_nextBanner % Catalogue.Count];
        _nextBanner = (_nextBanner + 1) % Catalogue.Count;
        return ad;
    }

    /// <summary>House ads never end by themselves.</summary>
    public event Action? DismissRequested
    {
        add { }
        remove { }
    }
}
