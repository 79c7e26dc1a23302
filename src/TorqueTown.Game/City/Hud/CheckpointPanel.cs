using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.City.Hud;

/// <summary>The slim panel under the timer during a level: the next checkpoint's number of the level's count, and its distance along the streets.</summary>
public static class CheckpointPanel
{
    public const string Name = "CheckpointPanel";
    public const string Path = OpenCityScene.CanvasName + "/" + Name;
    public const string CountPath = Path + "/Count";
    public const string DistancePath = Path + "/Distance";

    /// <summary>Builds the panel under the timer panel (which stands 72 units from the top, 76 tall) and its readout.</summary>
    public static CheckpointReadout Build(Scene scene, SceneObject canvas, StartLevel start, RouteGuide guide)
    {
        var panel = Panel(scene, Name, canvas, PanelDark, 16);
        panel.Place(V(0.5f, 0), V(0.5f, 0), V(0, 156), V(290, 40));
        var count = Label(scene, "Count", panel, "", 18, TextMain, TextAnchor.MiddleLeft, bold: true);
        count.SceneObject.RectTransform!.Stretch(16, 0, 16, 0);
        var distance = Label(scene, "Distance", panel, "", 20, Accent, TextAnchor.MiddleRight, bold: true);
        distance.SceneObject.RectTransform!.Stretch(16, 0, 16, 0);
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
