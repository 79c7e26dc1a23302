using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>Applies and stores the graphics quality chosen in the drop-down on the same object.</summary>
public sealed class QualityGraphics : Component
{
    protected override void OnStarted()
    {
        var level = Engine.Progress.Settings.GraphicsQuality;
        Engine.Quality.SetLevel(level);
        // Shown without notifying: the drop-down's listener would store the level again.
        GetComponent<Dropdown>()?.SetValueWithoutNotify(level);
    }

    public void ChangeQuality(int index)
    {
        Engine.Quality.SetLevel(index);
        Engine.Progress.Settings.SetGraphicsQuality(index);
    }
}
