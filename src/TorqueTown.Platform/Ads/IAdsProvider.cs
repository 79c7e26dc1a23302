namespace TorqueTown.Platform.Ads;

/// <summary>
/// Where the ads package gets its ads. The package owns the policy the game relies on (consent,
/// the frequency cap, the close delay, exactly-once callbacks, the screens); a provider only says
/// what is loaded and hands out the ads to show. Every member is called on the main thread;
/// <see cref="DismissRequested"/> may be raised from any thread.
/// </summary>
public interface IAdsProvider
{
    /// <summary>Starts loading, once, at <paramref name="realTime"/> seconds of real time.</summary>
    void Initialize(double realTime, bool personalised);

    /// <summary>The player's consent answer changed (or was read again at a later start).</summary>
    void SetPersonalised(bool personalised);

    /// <summary>Whether an interstitial may show now; <paramref name="playTime"/> is the engine's game time, which stops while the game is paused.</summary>
    bool IsInterstitialLoaded(double realTime, double playTime);

    bool IsBannerLoaded(double realTime);

    bool IsRewardedVideoReady(double realTime);

    /// <summary>The interstitial to show now; null when showing it failed.</summary>
    HouseAd? NextInterstitial();

    /// <summary>The interstitial from <see cref="NextInterstitial"/> is on screen, at <paramref name="playTime"/> seconds of game time.</summary>
    void InterstitialShown(HouseAd ad, double playTime);

    /// <summary>The interstitial on screen went away, however it closed.</summary>
    void InterstitialClosed(HouseAd ad);

    /// <summary>The player arrived in another scene (the loading screen on the way there does not count).</summary>
    void SceneChanged(double playTime);

    /// <summary>The banner to show now (and at each rotation); null when none can be shown.</summary>
    HouseAd? NextBanner();

    /// <summary>Raised when the provider itself ends the interstitial on screen; the package closes it in its next update.</summary>
    event Action? DismissRequested;
}
