using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ads;

/// <summary>
/// A provider driven by a test: it decides what is loaded, can make showing fail, counts what
/// was shown and closed, and can end the interstitial on screen on demand.
/// </summary>
public sealed class ScriptedAdsProvider : IAdsProvider
{
    public static readonly HouseAd DefaultAd = new(
        "Scripted ad",
        "An ad shown by a test.",
        "TEST",
        "TEST",
        "A banner shown by a test.",
        new Color(0.22f, 0.68f, 1.00f),
        new Color(0.27f, 0.22f, 0.82f));

    public bool InterstitialLoaded { get; set; } = true;

    public bool BannerLoaded { get; set; } = true;

    public bool RewardedReady { get; set; }

    /// <summary>While true, every interstitial fails to show.</summary>
    public bool FailShowing { get; set; }

    /// <summary>What every interstitial and banner shows.</summary>
    public HouseAd Ad { get; set; } = DefaultAd;

    public int InitializeCount { get; private set; }

    /// <summary>The consent answer last handed over; null before the start.</summary>
    public bool? Personalised { get; private set; }

    /// <summary>Interstitials asked for, including those that failed.</summary>
    public int ShowAttempts { get; private set; }

    /// <summary>Interstitials that reached the screen.</summary>
    public int ShowCount { get; private set; }

    public int CloseCount { get; private set; }

    public int BannerRequests { get; private set; }

    public event Action? DismissRequested;

    /// <summary>Ends the interstitial on screen; the package closes it in its next update.</summary>
    public void CloseShowing() => DismissRequested?.Invoke();

    public void Initialize(double realTime, bool personalised)
    {
        InitializeCount++;
        Personalised = personalised;
    }

    public void SetPersonalised(bool personalised) => Personalised = personalised;

    public bool IsInterstitialLoaded(double realTime, double playTime) => InterstitialLoaded;

    public bool IsBannerLoaded(double realTime) => BannerLoaded;

    public bool IsRewardedVideoReady(double realTime) => RewardedReady;

    public HouseAd? NextInterstitial()
    {
        ShowAttempts++;
        return FailShowing ? null : Ad;
    }

    public void InterstitialShown(HouseAd ad, double playTime) => ShowCount++;

    /// <summary>Arrivals in a scene the package reported.</summary>
    public int SceneChanges { get; private set; }

    public void SceneChanged(double playTime) => SceneChanges++;

    public void InterstitialClosed(HouseAd ad) => CloseCount++;

    public HouseAd? NextBanner()
    {
        BannerRequests++;
        return BannerLoaded ? Ad : null;
    }
}
