using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>What the colour picker paints: a car body that takes a colour and tells the picker its own.</summary>
public interface IPaintTarget
{
    /// <summary>Repaints the target.</summary>
    void OnSetColor(Color color);

    /// <summary>Tells <paramref name="picker"/> the target's paint (<see cref="ColorPicker.NotifyColor"/>).</summary>
    void OnGetColor(ColorPicker picker);
}
