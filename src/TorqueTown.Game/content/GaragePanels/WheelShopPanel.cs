using TorqueTown.Game.Garage;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Content.GaragePanels;

/// <summary>
/// The wheel shop: a column along the right side of the screen, between the money bar and the
/// menu tiles, while the camera moves to the car's wheels. The car arrows hide while it is open,
/// and closing it moves the camera back. For now it only tells what it will hold.
/// </summary>
public sealed class WheelShopPanel
{
    public const string Name = "WheelsPanel";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;

    public const float Width = 380;

    /// <summary>Space kept free above the column (the money and the rewarded offer) and below it (the tiles).</summary>
    public const float TopInset = 152;
    public const float BottomInset = 148;

    private WheelShopPanel(SceneObject root, SceneObject body)
    {
        Root = root;
        Body = body;
    }

    public SceneObject Root { get; }

    public SceneObject Body { get; }

    public static WheelShopPanel Build(Scene scene, SceneObject menus, UIController ui, CameraRotate orbit)
    {
        var root = GarageWindow.Docked(scene, menus, Name, "WHEELS", ui, UiEdge.Right, Width, TopInset, BottomInset, out var body, closeToTiles: false);
        var close = GarageWindow.CloseOf(root);
        close.OnClick.Bind(ui, static u => u.ShowRims());
        close.OnClick.Bind(orbit, static o => o.ShowRimsAnimation(false));
        GarageWindow.Note(scene, body, "Wheel sets for every car.\nBuy a set once and fit it\nto any car you own.", 22);
        return new WheelShopPanel(root, body);
    }
}
