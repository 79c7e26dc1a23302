using TorqueTown.Game.Progress;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>
/// The master volume slider of the settings: shows the stored volume each time the settings open,
/// sets and stores it as the slider moves, and says under it whether the sound is muted (M).
/// </summary>
public sealed class VolumeSetting : Component
{
    public const string MuteHint = "Press M to mute";
    public const string MutedHint = "Muted: press M to hear the game again";

    public Slider? slider;
    public UISliderWithValue? shown;
    public Text? hint;
    public Color hintColor = Color.White;
    public Color mutedColor = Color.White;

    private bool? _mutedShown;

    protected override void OnActivated()
    {
        if (slider != null)
        {
            float volume = Engine.Progress.Settings.Volume;
            slider.SetValueWithoutNotify(volume);
            shown?.ChangeValue(slider.Value);
        }
        _mutedShown = null;
        ShowMute();
    }

    /// <summary>The slider moved: the volume is heard at once and stored.</summary>
    public void ChangeVolume(float value) => SoundSettings.SetVolume(Engine, (int)MathF.Round(value));

    protected override void OnFrame() => ShowMute();

    private void ShowMute()
    {
        var muted = Engine.Audio.Muted;
        if (hint == null || _mutedShown == muted)
        {
            return;
        }
        _mutedShown = muted;
        hint.Value = muted ? MutedHint : MuteHint;
        hint.Color = muted ? mutedColor : hintColor;
    }
}
