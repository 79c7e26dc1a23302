using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>Shows the stored consent answer on the ads toggle each time the settings open.</summary>
public sealed class ConsentToggleState : Component
{
    protected override void OnActivated()
    {
        var toggle = GetComponent<Toggle>();
        toggle?.SetIsOnWithoutNotify(Engine.Ads.HasConsent);
    }
}
