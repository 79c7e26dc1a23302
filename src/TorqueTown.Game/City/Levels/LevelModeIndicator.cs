using TorqueTown.Game.Progress;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Levels;

/// <summary>Highlights the active mode of the level panel from the stored "free_roam".</summary>
public sealed class LevelModeIndicator : Component
{
    public Image? levels_mode;
    public Image? free_roam_mode;

    protected override void OnActivated() => Refresh();

    /// <summary>Reads the stored mode and lights its control.</summary>
    public void Refresh()
    {
        var freeRoam = Engine.Progress.Levels.FreeRoam;
        Paint(levels_mode, !freeRoam);
        Paint(free_roam_mode, freeRoam);
    }

    /// <summary>True when the control shows the active mode.</summary>
    public static bool IsLit(Image? image) => image != null && image.Color == UiKit.Accent;

    private static void Paint(Image? image, bool active)
    {
        if (image == null)
        {
            return;
        }
        image.Color = active ? UiKit.Accent : UiKit.Neutral;
        image.GradientBottom = active ? UiKit.AccentDark : UiKit.NeutralDark;
    }
}
