using TorqueTown.Game.Garage;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.GaragePanels;

/// <summary>The cross-promotion: a centred window for another game's picture, price and store link. For now it only tells what it will hold.</summary>
public sealed class CrossPromotionPanel
{
    public const string Name = "CrossPromoPanel";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;

    private CrossPromotionPanel(SceneObject root, SceneObject body)
    {
        Root = root;
        Body = body;
    }

    public SceneObject Root { get; }

    public SceneObject Body { get; }

    public static CrossPromotionPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        var root = GarageWindow.Centred(scene, menus, Name, "MORE GAMES", ui, out var body);
        GarageWindow.Note(scene, body, "More games from the makers of TorqueTown.");
        return new CrossPromotionPanel(root, body);
    }
}
