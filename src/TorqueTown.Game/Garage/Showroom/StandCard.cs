/*
 * Builds the stand car's card as a tree of labels and hands them to a StandFigures component,
 * which rewrites their text in its late frame. Build lays out the heading, then calls Line for
 * each figure row from top to bottom, sharing one running y offset. The returned component still
 * needs its garage set: until then it finds no car and leaves the texts as built. Without its
 * tuningPanel the next-stage figures stay hidden.
 */
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Showroom;

/// <summary>The card of the car on the stand, at the top left of the browsing view under the garage's title: its name, class and figures.</summary>
public static class StandCard
{
    public const string Name = "StandCard";
    public const string Path = Menus.BrowseCanvas.Name + "/" + Name;
    public const string CarNamePath = Path + "/CarName";
    /// <summary>
    /// The segments repeat the row names Build passes to Line and the child names Line creates, so
    /// a rename must be made in both places.
    /// </summary>
    public const string TopSpeedPath = Path + "/TopSpeed/Value";
    public const string ZeroTo100Path = Path + "/ZeroTo100/Value";
    public const string BrakingPath = Path + "/Braking/Value";
    public const string PowerPath = Path + "/Power/Value";
    public const string NextTopSpeedPath = Path + "/TopSpeed/Next";
    public const string NextZeroTo100Path = Path + "/ZeroTo100/Next";
    public const string NextBrakingPath = Path + "/Braking/Next";

    public static readonly System.Numerics.Vector2 Size = new(380, 198);

    public static StandFigures Build(Scene scene, SceneObject browse)
    {
        var card = Panel(scene, Name, browse, PanelDark, 20);
        card.Pin(UiAnchor.TopLeft, Size, V(28, 92));
        card.GetComponent<Image>()!.RaycastTarget = false;
        var figures = card.AddComponent<StandFigures>();
        var name = Label(scene, "CarName", card, "", 30, TextMain, TextAnchor.MiddleLeft, bold: true);
        name.SceneObject.Place(V(0, 0), V(0, 0), V(22, 12), V(230, 38));
        name.ShrinkToFit = true;
        var carClass = Label(scene, "Class", card, "", 16, Accent, TextAnchor.MiddleRight, bold: true);
        carClass.SceneObject.Place(V(0, 0), V(0, 0), V(240, 12), V(Size.X - 262, 38));
        figures.carName = name;
        figures.carClass = carClass;
        // Line moves y on by 32, so the rows start at 58, 90, 122 and 154; the last ends at 184,
        // inside the card's height of 198.
        var y = 58f;
        // StandFigures has no next-stage power, so this row's Next label is dropped and stays
        // inactive.
        figures.power = Line(scene, card, "Power", "POWER", ref y, out _);
        figures.topSpeed = Line(scene, card, "TopSpeed", "TOP SPEED", ref y, out figures.nextTopSpeed);
        figures.zeroTo100 = Line(scene, card, "ZeroTo100", "0-100 KM/H", ref y, out figures.nextZeroTo100);
        figures.braking = Line(scene, card, "Braking", "BRAKING 100-0", ref y, out figures.nextBraking);
        return figures;
    }

    private static Text Line(Scene scene, SceneObject card, string name, string caption, ref float y, out Text next)
    {
        var line = scene.CreateUiObject(name, card);
        line.Place(V(0, 0), V(0, 0), V(22, y), V(Size.X - 44, 30));
        y += 32;
        Label(scene, "Caption", line, caption, 16, TextSoft, TextAnchor.MiddleLeft, bold: true).SceneObject.Stretch(0, 0, 170, 0);
        var value = Label(scene, "Value", line, StandFigures.PendingText, 20, TextMain, TextAnchor.MiddleLeft, bold: true);
        value.SceneObject.Stretch(162, 0, 0, 0);
        next = Label(scene, "Next", line, "", 18, Go, TextAnchor.MiddleRight, bold: true);
        // The row is 380 - 44 = 336 wide, so an inset of 256 leaves the last 80 for this label.
        next.SceneObject.Stretch(Size.X - 44 - 80, 0, 0, 0);
        next.SceneObject.SetActive(false);
        return value;
    }
}
