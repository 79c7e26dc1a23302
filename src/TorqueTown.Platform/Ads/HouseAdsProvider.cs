namespace TorqueTown.Platform.Ads;

/// <summary>
/// The default provider, fully offline: house ads that the game hands in (its own features, the
/// studio's next game), in a fixed rotation. Interstitials and banners are ready as soon as the
/// package starts and there is an ad to show; a rewarded video becomes ready a few seconds later,
/// as if it had loaded.
/// </summary>
public sealed class HouseAdsProvider : IAdsProvider
{
    /// <summary>Seconds of real time after the start until a rewarded video is ready.</summary>
    public const double RewardedLoadSeconds = 5;

    private IReadOnlyList<HouseAd> _ads;
    private double? _startedAt;
    private int _nextInterstitial;
    private int _nextBanner = 1;

    /// <param name="ads">The ads to show, in the order they rotate; the game hands in its own.</param>
    public HouseAdsProvider(IReadOnlyList<HouseAd>? ads = null)
    {
        _ads = ads ?? Array.Empty<HouseAd>();
    }

    /// <summary>The house ads in the order they rotate; without any, nothing is ever loaded.</summary>
    public IReadOnlyList<HouseAd> Ads
    {
        get => _ads;
        set
        {
            _ads = value ?? Array.Empty<HouseAd>();
            _nextInterstitial = 0;
            _nextBanner = 1;
        }
    }

    /// <summary>False when the player declined (or has not answered): the ads carry a non-personalised mark.</summary>
    public bool Personalised { get; private set; }

    public void Initialize(double realTime, bool personalised)
    {
        _startedAt ??= realTime;
        Personalised = personalised;
    }

    public void SetPersonalised(bool personalised) => Personalised = personalised;

    /// <summary>Started, and with an ad to show.</summary>
    private bool Ready => _startedAt != null && _ads.Count > 0;

    public bool IsInterstitialLoaded(double realTime) => Ready;

    public bool IsBannerLoaded(double realTime) => Ready;

    public bool IsRewardedVideoReady(double realTime) => Ready && realTime - _startedAt!.Value >= RewardedLoadSeconds;

    public HouseAd? NextInterstitial() => Ready ? _ads[_nextInterstitial % _ads.Count] : null;

    public void InterstitialShown(HouseAd ad) => _nextInterstitial = (_nextInterstitial + 1) % Math.Max(1, _ads.Count);

    public void InterstitialClosed(HouseAd ad)
    {
    }

    public HouseAd? NextBanner()
    {
        if (!Ready)
        {
            return null;
        }
        var ad = _ads[_nextBanner % _ads.Count];
        _nextBanner = (_nextBanner + 1) % _ads.Count;
        return ad;
    }

    /// <summary>House ads never end by themselves.</summary>
    public event Action? DismissRequested
    {
        add { }
        remove { }
    }
}
