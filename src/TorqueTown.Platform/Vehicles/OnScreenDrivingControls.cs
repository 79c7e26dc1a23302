using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// The on-screen driving controls of the vehicle package (steer, gas, brake, handbrake, nitro):
/// each control is a <see cref="HoldButton"/> that acts while a finger holds it. While this
/// component is active the player vehicle reads them together with the keyboard and gamepad.
/// The buttons step aside while the player drives with the keyboard or a gamepad, and come back
/// with the first touch or click.
/// </summary>
public class OnScreenDrivingControls : Component
{
    private bool _hidden;
    private bool _nitroShown = true;

    /// <summary>False while the buttons are put away for a player on the keyboard or a gamepad.</summary>
    public bool ButtonsShown => !_hidden;

    /// <summary>The name of the controls' object under the canvas.</summary>
    public const string ObjectName = "Driving Controls";

    /// <summary>The names of the buttons under the controls' object.</summary>
    public const string SteerLeftName = "Steer Left";
    public const string SteerRightName = "Steer Right";
    public const string GasName = "Gas";
    public const string BrakeName = "Brake";
    public const string HandbrakeName = "Handbrake";
    public const string NitroName = "Nitro";

    public HoldButton? SteerLeft;
    public HoldButton? SteerRight;
    public HoldButton? Gas;
    public HoldButton? Brake;
    public HoldButton? Handbrake;
    public HoldButton? Nitro;

    /// <summary>-1 (left held), 1 (right held) or 0.</summary>
    public float SteerValue => (Held(SteerRight) ? 1f : 0f) - (Held(SteerLeft) ? 1f : 0f);

    public float GasValue => Held(Gas) ? 1f : 0f;

    public float BrakeValue => Held(Brake) ? 1f : 0f;

    public bool HandbrakeHeld => Held(Handbrake);

    public bool NitroHeld => Held(Nitro);

    private static bool Held(HoldButton? b) => b != null && b.IsHeld;

    /// <summary>
    /// Builds the standard layout under <paramref name="canvas"/>: steer left and right at the bottom
    /// left; gas, brake, handbrake and nitro at the bottom right (nitro only while the player car has
    /// its nitro on). Returns the controls component.
    /// </summary>
    public static OnScreenDrivingControls Build(Scene scene, SceneObject canvas)
    {
        var root = scene.CreateUiObject(ObjectName, canvas);
        root.RectTransform!.Stretch();
        var controls = root.AddComponent<OnScreenDrivingControls>();
        var bottomLeft = new Vector2(0, 1);
        var bottomRight = new Vector2(1, 1);
        controls.SteerLeft = MakeButton(scene, root, SteerLeftName, "◀", bottomLeft, new Vector2(30, -30), new Vector2(130, 130));
        controls.SteerRight = MakeButton(scene, root, SteerRightName, "▶", bottomLeft, new Vector2(180, -30), new Vector2(130, 130));
        controls.Gas = MakeButton(scene, root, GasName, "GAS", bottomRight, new Vector2(-30, -30), new Vector2(120, 160));
        controls.Brake = MakeButton(scene, root, BrakeName, "BRAKE", bottomRight, new Vector2(-170, -30), new Vector2(120, 120));
        controls.Handbrake = MakeButton(scene, root, HandbrakeName, "HAND", bottomRight, new Vector2(-310, -30), new Vector2(110, 90));
        controls.Nitro = MakeButton(scene, root, NitroName, "NITRO", bottomRight, new Vector2(-30, -210), new Vector2(120, 90));
        return controls;
    }

    private static HoldButton MakeButton(Scene scene, SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = scene.CreateUiObject(name, parent);
        obj.RectTransform!.Place(anchor, anchor, position, size);
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0.35f);
        image.CornerRadius = 16;
        var button = obj.AddComponent<HoldButton>();
        button.TargetGraphic = image;
        var text = scene.CreateUiObject("Label", obj);
        text.RectTransform!.Stretch();
        var t = text.AddComponent<Text>();
        t.Value = label;
        t.Bold = true;
        t.FontSize = 26;
        return button;
    }

    protected internal override void OnActivated() => Engine.Vehicles.AddOnScreen(this);

    protected internal override void OnFrame()
    {
        var hide = Engine.Input.LastUsed is InputDevice.Keyboard or InputDevice.Gamepad;
        // The nitro control is there only for a car whose nitro is on.
        var nitro = !hide && Engine.Vehicles.PlayerVehicle is { Tuning.UseNitro: true };
        if (nitro != _nitroShown)
        {
            _nitroShown = nitro;
            Show(Nitro, nitro);
        }
        if (hide == _hidden)
        {
            return;
        }
        _hidden = hide;
        Show(SteerLeft, !hide);
        Show(SteerRight, !hide);
        Show(Gas, !hide);
        Show(Brake, !hide);
        Show(Handbrake, !hide);
    }

    private static void Show(HoldButton? button, bool shown) => button?.SceneObject.SetActive(shown);

    protected internal override void OnDeactivated() => Engine.Vehicles.RemoveOnScreen(this);
}
