namespace TorqueTown.Platform.Ads;

/// <summary>
/// The default provider, fully offline: house ads that the game hands in (its own features, the
/// studio's next game), in a fixed rotation that skips an ad while what it says is not true
/// (<see cref="HouseAd.IsTrueNow"/>). Banners are ready as soon as the package starts and there is
/// a true ad to show; a rewarded video becomes ready a few seconds later, as if it had loaded.
/// </summary>
/// <remarks>
/// Interstitials respect the player: one is ready only after <see cref="InterstitialSpacingSeconds"/>
/// of play since the game started or since the last one showed, and never on two scene changes in a
/// row (after one, the player must have arrived in a scene twice before the next). Play is the
/// engine's game time, which stops while the game is paused, so an ad never waits out a pause.
/// </remarks>
public sealed class HouseAdsProvider : IAdsProvider
{
    /// <summary>Seconds of real time after the start until a rewarded video is ready.</summary>
    public const double RewardedLoadSeconds = 5;

    /// <summary>Seconds of play before the first interstitial, and from one interstitial to the next.</summary>
    public const double InterstitialSpacingSeconds = 180;

    /// <summary>Arrivals in a scene after an interstitial before the next may show: the change after an ad goes without one.</summary>
    public const int ArrivalsBetweenInterstitials = 2;

    private IReadOnlyList<HouseAd> _ads;
    private double? _startedAt;
    private int _nextInterstitial;
    private int _nextBanner = 1;
    private double _lastInterstitialAt;
    private int _arrivalsSinceInterstitial = ArrivalsBetweenInterstitials;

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

    /// <summary>Started, and with an ad that is true now.</summary>
    private bool Ready => _startedAt != null && IndexOfTrue(0) >= 0;

    /// <summary>True when the rule lets an interstitial show at <paramref name="playTime"/> seconds of play.</summary>
    public bool InterstitialDue(double playTime) =>
        playTime - _lastInterstitialAt >= InterstitialSpacingSeconds
        && _arrivalsSinceInterstitial >= ArrivalsBetweenInterstitials;

    public bool IsInterstitialLoaded(double realTime, double playTime) => InterstitialDue(playTime) && Ready;

    public bool IsBannerLoaded(double realTime) => Ready;

    public bool IsRewardedVideoReady(double realTime) => Ready && realTime - _startedAt!.Value >= RewardedLoadSeconds;

    public HouseAd? NextInterstitial()
    {
        if (_startedAt == null)
        {
            return null;
        }
        var index = IndexOfTrue(_nextInterstitial);
        return index < 0 ? null : _ads[index];
    }

    public void InterstitialShown(HouseAd ad, double playTime)
    {
        _lastInterstitialAt = playTime;
        _arrivalsSinceInterstitial = 0;
        var index = IndexOf(ad);
        _nextInterstitial = (index < 0 ? _nextInterstitial + 1 : index + 1) % Math.Max(1, _ads.Count);
    }

    public void InterstitialClosed(HouseAd ad)
    {
    }

    public void SceneChanged(double playTime)
    {
        if (_arrivalsSinceInterstitial < ArrivalsBetweenInterstitials)
        {
            _arrivalsSinceInterstitial++;
        }
    }

    public HouseAd? NextBanner()
    {
        if (_startedAt == null)
        {
            return null;
        }
        var index = IndexOfTrue(_nextBanner);
        if (index < 0)
        {
            return null;
        }
        _nextBanner = (index + 1) % _ads.Count;
        return _ads[index];
    }

    /// <summary>The first ad from <paramref name="start"/> on (going round) that is true now; -1 when none is.</summary>
    private int IndexOfTrue(int start)
    {
        var count = _ads.Count;
        for (var i = 0; i < count; i++)
        {
            var index = (start + i) % count;
            if (_ads[index].HoldsNow)
            {
                return index;
            }
        }
        return -1;
    }

    private int IndexOf(HouseAd ad)
    {
        for (var i = 0; i < _ads.Count; i++)
        {
            if (ReferenceEquals(_ads[i], ad))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>House ads never end by themselves.</summary>
    public event Action? DismissRequested
    {
        add { }
        remove { }
    }
}
