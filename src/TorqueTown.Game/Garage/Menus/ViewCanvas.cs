/*
 * Builds the full-screen car view, hidden until UIController.ShowCanvas(1) turns it on, provided
 * the caller has put Root at index 1 of ui.canvas.
 */
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>The full-screen view of the car (canvas 1 of the menus): only a way back and a hint; the money is hidden.</summary>
public sealed class ViewCanvas
{
    public const string Name = "ViewCanvas";
    public const string BackButtonPath = Name + "/BackButton";

    private ViewCanvas(SceneObject root)
    {
        Root = root;
    }

    public SceneObject Root { get; }

    public static ViewCanvas Build(Scene scene, UIController ui)
    {
        var view = Canvas(scene, Name, 0);
        // The name must match the end of BackButtonPath, or lookups by that path fail.
        var back = Button(scene, "BackButton", view, "◀  BACK", Neutral, NeutralDark, 22, 24);
        back.SceneObject.Pin(UiAnchor.BottomLeft, V(170, 56), V(28, 24));
        // Canvas 0 also brings back the money display and its button, which canvas 1 hides.
        back.OnClick.Bind(ui, static u => u.ShowCanvas(0));
        view.AddComponent<BackKeyTarget>().control = back;
        // The wording is chosen once, from the input at build time.
        var dragHint = Label(scene, "Hint", view, PointerWords.LookAround(scene.Engine.Input), 22, TextMain, TextAnchor.MiddleCenter, bold: true);
        dragHint.Shadow = true;
        dragHint.SceneObject.Pin(UiAnchor.Bottom, V(600, 40), V(0, 32));
        view.SetActive(false);
        return new ViewCanvas(view);
    }
}
