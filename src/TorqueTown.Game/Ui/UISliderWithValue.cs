using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Ui;

/// <summary>Shows a slider's value as a number with group separators, a fixed count of decimals and a unit.</summary>
public sealed class UISliderWithValue : Component
{
    public Slider? slider;
    public Text? text;
    public string unit = "";
    public byte decimals = 2;

    private Action<float>? _listener;

    protected override void OnActivated()
    {
        if (slider == null)
        {
            return;
        }
        _listener ??= ChangeValue;
        slider.OnValueChanged.AddListener(_listener);
        ChangeValue(slider.Value);
    }

    /// <summary>Detaches every listener added at run time to the slider, those of other components included.</summary>
    protected override void OnDeactivated() => slider?.OnValueChanged.RemoveAllListeners();

    public void ChangeValue(float value)
    {
        if (text != null)
        {
            text.Value = value.ToString("n" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.CurrentCulture) + " " + unit;
        }
    }
}
