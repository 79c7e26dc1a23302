using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>The city map's choice of the graphics settings: the map turns with the car, or keeps north up. It is kept at once.</summary>
public sealed class MinimapOrientationSetting : Component
{
    /// <summary>The two choices' images: turning with the car, then north up.</summary>
    public Image? turnsButton;
    public Image? northUpButton;

    public Color selectedColor = new(1f, 0.62f, 0.1f, 1f);
    public Color selectedBottom = new(0.85f, 0.42f, 0.02f, 1f);
    public Color normalColor = new(0.22f, 0.27f, 0.36f, 1f);
    public Color normalBottom = new(0.15f, 0.18f, 0.25f, 1f);

    protected override void OnActivated() => Refresh();

    public void Choose(bool northUp)
    {
        Engine.Progress.Settings.SetMinimapNorthUp(northUp);
        Refresh();
    }

    private void Refresh()
    {
        var northUp = Engine.Progress.Settings.MinimapNorthUp;
        Paint(turnsButton, !northUp);
        Paint(northUpButton, northUp);
    }

    private void Paint(Image? button, bool chosen)
    {
        if (button != null)
        {
            button.Color = chosen ? selectedColor : normalColor;
            button.GradientBottom = chosen ? selectedBottom : normalBottom;
        }
    }
}
