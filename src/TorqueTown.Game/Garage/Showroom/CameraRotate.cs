using System.Numerics;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Animation;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;

namespace TorqueTown.Game.Garage.Showroom;

/// <summary>
/// Turns the garage view about the vertical axis with a one-finger drag (a fixed step per move
/// event) and eases toward the wanted turn every frame; plays the camera moves of the wheel panel.
/// </summary>
public sealed class CameraRotate : Component
{
    /// <summary>The animation triggers of the camera's moves to the wheels and back.</summary>
    public const string ShowRimsTrigger = "ShowRims";
    public const string HideRimsTrigger = "HideRims";

    public SceneObject? target;

    /// <summary>x: the wanted turn about the vertical axis in degrees.</summary>
    public Vector3 _localRotation;

    public float MouseSensitivity = 5f;

    /// <summary>The player's camera sensitivity (the settings' factor, 1 = normal), read from the store as the garage starts.</summary>
    public float sensitivityScale = 1f;
    public float OrbitSpeed = 100f;

    /// <summary>Last finger position in screen pixels.</summary>
    public Vector3 lp;

    /// <summary>When false, touches are ignored; the easing goes on.</summary>
    public bool working = true;

    public Animator? animator;

    protected override void OnStarted()
    {
        animator = GetComponent<Animator>();
        sensitivityScale = Engine.Progress.Settings.CameraSensitivity;
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.TouchCount == 1 && working)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began)
            {
                lp = new Vector3(touch.Position, 0);
            }
            else if (touch.Phase == TouchPhase.Moved)
            {
                if (lp.X > touch.Position.X)
                {
                    _localRotation.X -= MouseSensitivity * 0.5f * sensitivityScale;
                }
                else
                {
                    _localRotation.X += MouseSensitivity * 0.5f * sensitivityScale;
                }
                lp = new Vector3(touch.Position, 0);
            }
        }
        if (target == null)
        {
            return;
        }
        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _localRotation.X * (MathF.PI / 180f));
        var factor = MathF.Min(Engine.Clock.DeltaTime * OrbitSpeed, 1f);
        target.Transform.Rotation = Quaternion.Lerp(target.Transform.Rotation, wanted, factor);
    }

    public void ShowRimsAnimation(bool show_rims) => animator?.SetTrigger(show_rims ? ShowRimsTrigger : HideRimsTrigger);
}
