using TorqueTown.Game.Garage;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.GaragePanels;

/// <summary>The daily bonus: a centred window for the row of ten day cells. For now it only tells what it will hold.</summary>
public sealed class DailyBonusPanel
{
    public const string Name = "DailyBonus";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;

    private DailyBonusPanel(SceneObject root, SceneObject body)
    {
        Root = root;
        Body = body;
    }

    public SceneObject Root { get; }

    public SceneObject Body { get; }

    public static DailyBonusPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        var root = GarageWindow.Centred(scene, menus, Name, "DAILY BONUS", ui, out var body);
        GarageWindow.Note(scene, body, "Come back every day: ten days, a bigger bonus each day.");
        return new DailyBonusPanel(root, body);
    }
}
