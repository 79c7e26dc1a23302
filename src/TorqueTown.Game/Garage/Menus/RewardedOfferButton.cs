using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>Shows the offer button once the ads package has a rewarded video ready; it then stays shown.</summary>
public sealed class RewardedOfferButton : Component
{
    public SceneObject? rewardedButton;

    protected override void OnFrame()
    {
        if (rewardedButton != null && !rewardedButton.ActiveSelf && Engine.Ads.IsRewardedVideoAvailable())
        {
            rewardedButton.SetActive(true);
        }
    }
}
