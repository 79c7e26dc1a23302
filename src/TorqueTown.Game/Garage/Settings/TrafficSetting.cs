/*
 * Lights the button of the stored traffic density at start; each choice is stored first, then the
 * whole row is recoloured.
 */
using TorqueTown.Game.City.Traffic;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>The traffic row of the graphics settings: OFF, LOW, NORMAL, HIGH, the stored choice lit.</summary>
public sealed class TrafficSetting : Component
{
    public Image?[] buttons = Array.Empty<Image?>();
    public Color selectedColor;
    public Color normalColor;

    protected override void OnStarted() => Show(PlayerProgress.Of(Engine).Settings.TrafficDensity);

    public void Choose(int density)
    {
        // Clamped before the cast, so 7 is stored as 3 and -1 as 0.
        var chosen = (TrafficDensity)Math.Clamp(density, 0, 3);
        PlayerProgress.Of(Engine).Settings.SetTrafficDensity(chosen);
        Show(chosen);
    }

    private void Show(TrafficDensity density)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            // An empty slot is skipped but keeps its index, since a button's index must equal its
            // density's number.
            if (buttons[i] is { } image)
            {
                image.Color = i == (int)density ? selectedColor : normalColor;
            }
        }
    }
}
