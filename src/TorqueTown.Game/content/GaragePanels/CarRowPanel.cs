using TorqueTown.Game.Garage;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Content.GaragePanels;

/// <summary>
/// The car selection: a low tray along the bottom of the screen, in place of the menu tiles,
/// for the row of car pictures; the car on the stand, its arrows and its buy panel stay in view
/// above it. For now it only tells what it will hold.
/// </summary>
public sealed class CarRowPanel
{
    public const string Name = "CarsPanel";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;

    /// <summary>The tray's height: its slim title bar over a row 80 units high.</summary>
    public const float Height = 136;

    /// <summary>Close to the screen's bottom, so the tray ends below the buy panel.</summary>
    public const float BottomMargin = 4;

    private CarRowPanel(SceneObject root, SceneObject body)
    {
        Root = root;
        Body = body;
    }

    public SceneObject Root { get; }

    /// <summary>Where the row goes: the full width of the tray, 80 units high.</summary>
    public SceneObject Body { get; }

    public static CarRowPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        var root = GarageWindow.Docked(scene, menus, Name, "CARS", ui, UiEdge.Bottom, Height, GarageWindow.ScreenMargin, GarageWindow.ScreenMargin, out var body, margin: BottomMargin);
        GarageWindow.Note(scene, body, "Every car of the garage, side by side.", 22);
        return new CarRowPanel(root, body);
    }
}
