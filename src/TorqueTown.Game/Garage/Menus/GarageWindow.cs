using System.Numerics;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// The window every garage panel lives in: a title bar with the panel's name and a ✕, and a body
/// for its content. A window is centred over a light scrim (the car stays visible behind it) or
/// docked along a side of the screen, where the car stays in view beside it. Either way the
/// panel's tree is the same: panel / "Window" / "Header" / "Title" and "Close", and "Window" / "Body".
/// </summary>
public static class GarageWindow
{
    public const string WindowName = "Window";
    public const string HeaderName = "Header";
    public const string CloseName = "Close";
    public const string BodyName = "Body";

    /// <summary>The close control, relative to the panel.</summary>
    public const string ClosePath = WindowName + "/" + HeaderName + "/" + CloseName;

    /// <summary>The body, relative to the panel.</summary>
    public const string BodyPath = WindowName + "/" + BodyName;

    /// <summary>The title bar, relative to the panel.</summary>
    public const string HeaderPath = WindowName + "/" + HeaderName;

    /// <summary>The usual centred window: 1000x540, a little below the middle, leaving a body of 932x410.</summary>
    public static readonly Vector2 CentredSize = new(1000, 540);

    /// <summary>The title bar's height, its title's size and its close control's size.</summary>
    public readonly record struct TitleBar(float Height, float TitleSize, float CloseSize);

    public static readonly TitleBar Bar = new(78, 34, 56);

    /// <summary>The slim bar of a tray along the top or the bottom.</summary>
    public static readonly TitleBar TrayBar = new(50, 26, 42);

    /// <summary>A window in the middle of the screen over a light scrim that takes the clicks meant for the view behind.</summary>
    public static SceneObject Centred(Scene scene, SceneObject canvas, string name, string title, UIController ui, out SceneObject body) =>
        Centred(scene, canvas, name, title, ui, CentredSize, out body);

    public static SceneObject Centred(Scene scene, SceneObject canvas, string name, string title, UIController ui, Vector2 size, out SceneObject body)
    {
        var root = scene.CreateUiObject(name, canvas);
        root.Stretch();
        var scrim = root.AddComponent<Image>();
        scrim.Color = new Color(0.02f, 0.03f, 0.05f, 0.35f);
        var window = UiKit.Panel(scene, WindowName, root, PanelDark, 26);
        window.RectTransform!.Centre(size, V(0, 18));
        body = Fill(scene, window, title, ui, Bar, new Vector4(34, Bar.Height + 22, 34, 30));
        ClosedByBackKey(root);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// A window along one side of the screen, <paramref name="thickness"/> across, kept
    /// <paramref name="startInset"/> and <paramref name="endInset"/> from the ends of that side
    /// (left or top end first). Nothing covers the rest of the screen. Along the top or the bottom
    /// it is a low tray with a slim title bar, so the car and the controls around it stay in view.
    /// </summary>
    /// <param name="closeToTiles">False when the caller gives the close control its own action.</param>
    /// <param name="margin">Distance from the side of the screen (<see cref="ScreenMargin"/> unless given).</param>
    public static SceneObject Docked(Scene scene, SceneObject canvas, string name, string title, UIController ui, UiEdge edge, float thickness, float startInset, float endInset, out SceneObject body, bool closeToTiles = true, float margin = ScreenMargin)
    {
        var root = scene.CreateUiObject(name, canvas);
        root.Dock(edge, thickness, margin, startInset, endInset);
        // Opaque: the controls of the view it lies over do not show through.
        var window = UiKit.Panel(scene, WindowName, root, PanelDark.WithAlpha(1f), 26);
        window.Stretch();
        var tray = edge is UiEdge.Top or UiEdge.Bottom;
        body = tray
            ? Fill(scene, window, title, closeToTiles ? ui : null, TrayBar, new Vector4(24, TrayBar.Height + 2, 24, 4))
            : Fill(scene, window, title, closeToTiles ? ui : null, Bar, new Vector4(28, Bar.Height + 18, 28, 22));
        ClosedByBackKey(root);
        root.SetActive(false);
        return root;
    }

    /// <summary>Distance of a docked window from its side of the screen.</summary>
    public const float ScreenMargin = 28;

    /// <summary>A message in the middle of a panel's body.</summary>
    public static Text Note(Scene scene, SceneObject body, string text, float size = 24) =>
        Label(scene, "Note", body, text, size, TextSoft, TextAnchor.MiddleCenter);

    /// <summary>Esc presses the panel's ✕, whatever its caller makes the ✕ do.</summary>
    private static void ClosedByBackKey(SceneObject panel) => panel.AddComponent<BackKeyTarget>().control = CloseOf(panel);

    /// <summary>The close control of a panel built by this kit.</summary>
    public static Button CloseOf(SceneObject panel) => panel.Find(ClosePath)!.RequireComponent<Button>();

    private static SceneObject Fill(Scene scene, SceneObject window, string title, UIController? ui, TitleBar bar, Vector4 bodyInsets)
    {
        var header = UiKit.Panel(scene, HeaderName, window, new Color(1, 1, 1, 0.04f), 26, edge: false);
        header.Dock(UiEdge.Top, bar.Height);
        var inset = bodyInsets.X;
        var heading = Label(scene, "Title", header, title, bar.TitleSize, TextMain, TextAnchor.MiddleLeft, bold: true);
        heading.SceneObject.Stretch(inset, 0, bar.CloseSize + 44, 0);
        var stripe = UiKit.Panel(scene, "Stripe", header, Accent, 3, edge: false);
        stripe.Pin(UiAnchor.BottomLeft, V(80, 5), V(inset, MathF.Round(bar.Height / 8)));
        var close = Button(scene, CloseName, header, "✕", Neutral, NeutralDark, MathF.Round(bar.CloseSize * 0.54f), MathF.Round(bar.CloseSize * 0.46f));
        close.SceneObject.Pin(UiAnchor.Right, V(bar.CloseSize, bar.CloseSize), V((bar.Height - bar.CloseSize) / 2 + 5, 0));
        if (ui != null)
        {
            close.OnClick.Bind(ui, static u => u.ShowTiles());
        }
        var body = scene.CreateUiObject(BodyName, window);
        body.Stretch(bodyInsets.X, bodyInsets.Y, bodyInsets.Z, bodyInsets.W);
        return body;
    }
}
