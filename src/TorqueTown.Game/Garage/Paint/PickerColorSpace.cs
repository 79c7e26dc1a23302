using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>Hands the colour picker its colour-space picture the first time the paint panel opens (made once per engine), so the garage opens without making it.</summary>
public sealed class PickerColorSpace : Component
{
    public ColorPicker? picker;

    protected override void OnActivated()
    {
        if (picker != null)
        {
            picker.colorSpace ??= ColorSpaceArt.Get(Engine.Assets);
        }
    }
}
