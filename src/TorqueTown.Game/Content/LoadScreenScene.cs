/*
 * Builds the screen shown while another scene is being loaded: a camera that clears to a dark
 * colour and one canvas with the title, a hint and the progress bar. Build lays the parts out once
 * and then hands the fill image and the percent label to a LoadingBar on the canvas, the component
 * meant to drive them.
 */
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Content;

/// <summary>The loading scene: the game's name, a hint and a progress bar while the next scene is built.</summary>
public sealed class LoadScreenScene : SceneDefinition
{
    public const string SceneName = SceneNames.LoadScreen;

    private static readonly string[] Hints =
    {
        "Stop with all four wheels inside the finish zone to finish a level.",
        "Three stars need a clean, fast drive.",
        "Come back every day: the daily bonus grows over ten days.",
        "Nitro gives a burst of speed. Use it on the long straights.",
    };

    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        var cameraObj = scene.CreateObject("Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.Clear = ClearMode.SolidColor;
        camera.Background = new Color(0.05f, 0.06f, 0.09f);

        var canvas = Canvas(scene, "Canvas", 0);
        var background = canvas.AddComponent<Image>();
        background.Color = new Color(0.06f, 0.08f, 0.13f);
        background.GradientBottom = new Color(0.02f, 0.02f, 0.04f);

        var title = Label(scene, "Title", canvas, "TORQUETOWN", 84, TextMain, TextAnchor.MiddleCenter, bold: true);
        title.Shadow = true;
        title.SceneObject.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, -110), V(900, 110));
        var stripe = Panel(scene, "Stripe", canvas, Accent, 3, edge: false);
        stripe.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, -40), V(220, 6));

        var track = Panel(scene, "ProgressTrack", canvas, new Color(1, 1, 1, 0.08f), 14);
        track.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 70), V(640, 28));
        var fillObj = scene.CreateUiObject("ProgressFill", track);
        // The inset of 3 on each side leaves the fill 22 high inside the 28 high track. Its corner
        // radius of 11 is half of that, just as 14 is half of the track's height, so both have
        // fully round ends; change these numbers together.
        fillObj.RectTransform!.Stretch(3, 3, 3, 3);
        var fill = fillObj.AddComponent<Image>();
        fill.Color = Accent;
        fill.GradientBottom = AccentDark;
        fill.CornerRadius = 11;
        // A filled image shows only the share given by FillAmount, so the bar starts empty, in
        // step with the "0%" label.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;
        var percent = Label(scene, "Percent", canvas, "0%", 24, TextSoft, TextAnchor.MiddleCenter, bold: true);
        percent.SceneObject.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 116), V(200, 36));
        var loading = Label(scene, "Loading", canvas, "LOADING", 22, TextSoft, TextAnchor.MiddleLeft, bold: true);
        // Pivoted on its left edge and set at -320, half the track's width of 640, so the word
        // starts flush with the track's left end.
        loading.SceneObject.Place(V(0.5f, 0.5f), V(0, 0.5f), V(-320, 30), V(300, 30));

        // Picked anew on each build of the scene.
        var hint = Label(scene, "Hint", canvas, Hints[scene.Engine.Random.Range(0, Hints.Length)], 22, TextMain, TextAnchor.MiddleCenter);
        hint.SceneObject.Place(V(0.5f, 1), V(0.5f, 1), V(0, -70), V(1100, 40));

        var bar = canvas.AddComponent<LoadingBar>();
        bar.fill = fill;
        bar.percent = percent;
    }
}
