using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.City.Hud;

/// <summary>The panel beside the timer during a level: the next checkpoint's number of the level's count, and its distance along the streets.</summary>
public static class CheckpointPanel
{
    public const string Name = "CheckpointPanel";
    public const string Path = OpenCityScene.CanvasName + "/" + Name;
    public const string CountPath = Path + "/Count";
    public const string DistancePath = Path + "/Distance";

    /// <summary>Builds the panel to the right of the timer panel (which stands 72 units from the top, 250 wide and 76 tall) and its readout.</summary>
    public static CheckpointReadout Build(Scene scene, SceneObject canvas, StartLevel start, RouteGuide guide)
    {
        // Beside the timer, on its right, as tall as it: the count above, the distance below.
        var panel = Panel(scene, Name, canvas, PanelDark, 22);
        panel.Place(V(0.5f, 0), V(0, 0), V(135, 72), V(250, 76));
        var count = Label(scene, "Count", panel, "", 17, TextSoft, TextAnchor.UpperCenter, bold: true);
        count.SceneObject.RectTransform!.Stretch(0, 7, 0, 0);
        var distance = Label(scene, "Distance", panel, "", 34, Accent, TextAnchor.LowerCenter, bold: true);
        distance.SceneObject.RectTransform!.Stretch(0, 0, 0, 6);
        distance.Shadow = true;
        panel.SetActive(false);
        var readout = panel.Transform.Parent!.SceneObject.AddComponent<CheckpointReadout>();
        readout.start = start;
        readout.guide = guide;
        readout.panel = panel;
        readout.count = count;
        readout.distance = distance;
        return readout;
    }
}
