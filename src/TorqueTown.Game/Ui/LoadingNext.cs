using TorqueTown.Game.Content;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Ui;

/// <summary>A menu control's way to any scene: the banner is hidden, then the change waits for an interstitial when one is ready.</summary>
public sealed class LoadingNext : Component
{
    /// <summary>The scene whose loading waits for the interstitial to close.</summary>
    public string map_name = "";

    public void LoadScene(string map)
    {
        var ads = Engine.Ads;
        ads.HideBanner();
        if (ads.IsInterstitialAvailable())
        {
            map_name = map;
            ads.ShowInterstitial(InterstitialClosed);
        }
        else
        {
            Engine.Loading.LoadScene(map, SceneNames.LoadScreen, false);
        }
    }

    public void InterstitialClosed() => Engine.Loading.LoadScene(map_name, SceneNames.LoadScreen, false);
}
