/*
 * Builds the garage's three modal notices, hidden, and keeps their root objects. Build gets each
 * dimmed root and dialog from Notice, adds the buttons with NoticeButton and binds them to the UI
 * controller, which does the showing and hiding. The controller's Show methods work as toggles:
 * the call that opens a notice also closes it, so the closing buttons bind the same method. Each
 * root also carries a BackKeyTarget, through which Esc can put the notice away.
 */
using TorqueTown.Game.Content;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// The garage's notices, each a dimmed screen with a centred dialog over everything else: not
/// enough money, leaving the game, and the terms and ads consent asked on the first start.
/// </summary>
public sealed class GarageNotices
{
    public const string DialogName = "Dialog";
    public const string NoMoneyName = "NoMoney";
    public const string ExitName = "ExitNotice";
    public const string TermsName = "TermsDialog";

    /// <summary>
    /// Paths follow the tree Build makes: menus canvas, notice, dialog, button. They hold only
    /// while the menus object passed to Build bears the canvas name used here, and the button names
    /// at their ends match the literals in Build.
    /// </summary>
    public const string NoMoneyPath = GarageScene.MenusCanvasName + "/" + NoMoneyName;
    public const string NoMoneyOkPath = NoMoneyPath + "/" + DialogName + "/OkButton";
    public const string ExitPath = GarageScene.MenusCanvasName + "/" + ExitName;
    public const string ExitStayPath = ExitPath + "/" + DialogName + "/StayButton";
    public const string ExitQuitPath = ExitPath + "/" + DialogName + "/QuitButton";
    public const string TermsPath = GarageScene.MenusCanvasName + "/" + TermsName;
    public const string TermsAgreePath = TermsPath + "/" + DialogName + "/Agree";
    public const string TermsDeclinePath = TermsPath + "/" + DialogName + "/Decline";

    private GarageNotices(SceneObject noMoney, SceneObject exit, SceneObject terms)
    {
        NoMoney = noMoney;
        Exit = exit;
        Terms = terms;
    }

    public SceneObject NoMoney { get; }

    public SceneObject Exit { get; }

    /// <summary>The terms and consent dialog.</summary>
    public SceneObject Terms { get; }

    public static GarageNotices Build(Scene scene, SceneObject menus, UIController ui)
    {
        var noMoney = Notice(scene, menus, NoMoneyName, "NOT ENOUGH MONEY", "Finish levels and claim your daily bonus\nto earn more money.", out var noMoneyDialog);
        var ok = NoticeButton(scene, noMoneyDialog, "OkButton", "OK", Go, GoDark, 0);
        // A refused payment opens the notice through this same method, so calling it again from OK
        // closes it.
        ok.OnClick.Bind(ui, static u => u.ShowNoMoney());
        noMoney.AddComponent<BackKeyTarget>().control = ok;
        var exit = Notice(scene, menus, ExitName, "LEAVE TORQUETOWN?", "Your progress is saved.\nSee you on the road!", out var exitDialog);
        var stay = NoticeButton(scene, exitDialog, "StayButton", "STAY", Neutral, NeutralDark, -1);
        stay.OnClick.Bind(ui, static u => u.ShowExitNotification());
        // Esc presses STAY, so backing out of this notice never quits the game.
        exit.AddComponent<BackKeyTarget>().control = stay;
        NoticeButton(scene, exitDialog, "QuitButton", "QUIT", Danger, new Color(0.65f, 0.12f, 0.12f), 1).OnClick.Bind(ui, static u => u.ExitGame());
        var terms = Notice(scene, menus, TermsName, "WELCOME TO TORQUETOWN",
            "We show ads to keep the game free. May we show ads\nchosen for you? You can change this in the settings.", out var termsDialog);
        var decline = NoticeButton(scene, termsDialog, "Decline", "DECLINE", Neutral, NeutralDark, -1);
        decline.OnClick.Bind(ui, static u => u.DeclineTos());
        // Each answer needs two bindings: one for the answer itself and ShowTos to put the dialog
        // away. ShowTos alone closes it without an answer, which is what Esc does below.
        decline.OnClick.Bind(ui, static u => u.ShowTos());
        var agree = NoticeButton(scene, termsDialog, "Agree", "AGREE", Go, GoDark, 1);
        agree.OnClick.Bind(ui, static u => u.AgreeTos());
        agree.OnClick.Bind(ui, static u => u.ShowTos());
        // Esc puts the question away unanswered: no answer is stored, so it is asked again next time.
        terms.AddComponent<BackKeyTarget>().onBack.Bind(ui, static u => u.ShowTos());
        return new GarageNotices(noMoney, exit, terms);
    }

    /// <summary>A modal notice: a dimmed screen with a centred dialog, a title, a message and its buttons.</summary>
    private static SceneObject Notice(Scene scene, SceneObject canvas, string name, string title, string message, out SceneObject dialog)
    {
        // The dialog is handed out beside the root because the two serve different ends: the root
        // is switched on and off and carries the back key target, while the buttons must hang
        // under the dialog to match the paths.
        var root = scene.CreateUiObject(name, canvas);
        root.Stretch();
        var scrim = root.AddComponent<Image>();
        scrim.Color = Scrim;
        dialog = UiKit.Panel(scene, DialogName, root, PanelDark, 26);
        dialog.RectTransform!.Centre(V(640, 300));
        var heading = Label(scene, "Title", dialog, title, 32, Accent, TextAnchor.UpperCenter, bold: true);
        heading.SceneObject.RectTransform!.Stretch(24, 30, 24, 0);
        var body = Label(scene, "Message", dialog, message, 22, TextMain, TextAnchor.MiddleCenter);
        // The insets leave the message 640 - 60 = 580 by 300 - 170 = 130. The 100 at the bottom is
        // kept for the buttons, which take 28 + 62 = 90, so a taller button needs a larger inset.
        body.SceneObject.RectTransform!.Stretch(30, 70, 30, 100);
        // Hidden before the buttons are added, so a notice stays out of sight until the controller
        // shows it.
        root.SetActive(false);
        return root;
    }

    /// <summary>A button at the bottom of a notice's dialog; <paramref name="slot"/> -1 left, 0 centre, 1 right.</summary>
    private static Button NoticeButton(Scene scene, SceneObject dialog, string name, string label, Color color, Color bottom, int slot)
    {
        var b = Button(scene, name, dialog, label, color, bottom, 24);
        // The pivot picks the button's edge that is measured from the dialog's centre line: the
        // right edge for a left button, the left edge for a right one. With the dialog 640 wide,
        // slot -1 spans 108 to 308 and slot 1 spans 332 to 532, 24 apart. Slot 0 spans 220 to 420
        // and would overlap both, so use it only for a lone button.
        var pivot = slot switch { < 0 => V(1, 1), 0 => V(0.5f, 1), _ => V(0, 1) };
        var x = slot switch { < 0 => -12f, 0 => 0f, _ => 12f };
        b.SceneObject.Place(V(0.5f, 1), pivot, V(x, -28), V(200, 62));
        return b;
    }
}
