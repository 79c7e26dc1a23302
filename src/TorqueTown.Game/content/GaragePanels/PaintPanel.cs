using TorqueTown.Game.Garage;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Content.GaragePanels;

/// <summary>
/// The paint panel: a column along the left side of the screen for the colour picker, while the
/// paint camera shows the car beside it. For now it only tells what it will hold.
/// </summary>
public sealed class PaintPanel
{
    public const string Name = "PaintPanel";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;

    public const float Width = 380;

    /// <summary>Space kept free above the column for the title and the money.</summary>
    public const float TopInset = 96;

    private PaintPanel(SceneObject root, SceneObject body)
    {
        Root = root;
        Body = body;
    }

    public SceneObject Root { get; }

    public SceneObject Body { get; }

    public static PaintPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        var root = GarageWindow.Docked(scene, menus, Name, "PAINT", ui, UiEdge.Left, Width, TopInset, GarageWindow.ScreenMargin, out var body);
        GarageWindow.Note(scene, body, "Pick a colour for\nthe body of your car.", 22);
        return new PaintPanel(root, body);
    }
}
