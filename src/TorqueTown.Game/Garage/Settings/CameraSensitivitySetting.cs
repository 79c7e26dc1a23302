using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>
/// The camera sensitivity slider of the settings: shows the stored factor each time the settings
/// open, and as it moves stores it and gives it to the garage's view at once.
/// </summary>
public sealed class CameraSensitivitySetting : Component
{
    public Slider? slider;
    public UISliderWithValue? shown;

    protected override void OnActivated()
    {
        if (slider != null)
        {
            slider.SetValueWithoutNotify(Engine.Progress.Settings.CameraSensitivity);
            shown?.ChangeValue(slider.Value);
        }
    }

    /// <summary>The slider moved.</summary>
    public void ChangeSensitivity(float value)
    {
        var factor = Engine.Progress.Settings.SetCameraSensitivity(value);
        if (Scene?.FindFirst<CameraRotate>() is { } orbit)
        {
            orbit.sensitivityScale = factor;
        }
    }
}
