using System.Numerics;
using TorqueTown.Game.City.Effects;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cameras;

/// <summary>
/// On the chase camera, after the <see cref="ChaseCamera"/> has placed it: shakes it after each hit
/// of the player's car (<see cref="CameraShake"/>) and widens its view a little, smoothly, while
/// the drive feels fast (<see cref="SpeedFeel"/>). Nothing moves while the game clock stands.
/// </summary>
public sealed class ChaseCameraKick : Component
{
    /// <summary>The most the view widens, in degrees.</summary>
    public const float MostWidening = 7f;

    private readonly CameraShake _shake = new();
    private Camera? _camera;
    private CarController? _car;
    private float _baseFieldOfView;
    private float _widening;
    private int _impacts;

    public CameraShake Shake => _shake;

    /// <summary>How many degrees the view is widened now.</summary>
    public float Widening => _widening;

    protected override void OnStarted()
    {
        _camera = GetComponent<Camera>();
        _baseFieldOfView = _camera?.FieldOfView ?? 60f;
    }

    protected override void OnLateFrame()
    {
        var dt = Engine.Clock.DeltaTime;
        var camera = _camera;
        if (camera == null || dt <= 0f)
        {
            return;
        }
        var car = Engine.Vehicles.PlayerVehicle;
        if (car != _car)
        {
            _car = car;
            _impacts = car?.ImpactCount ?? 0;
        }
        if (car != null && car.ImpactCount != _impacts)
        {
            _impacts = car.ImpactCount;
            _shake.Kick(car.LastImpactKmh);
        }
        _shake.Step(dt);
        _widening += (SpeedFeel.Of(car) * MostWidening - _widening) * (1f - MathF.Exp(-2.5f * dt));
        camera.FieldOfView = _baseFieldOfView + _widening;
        // The chase camera places itself afresh only while it follows a car.
        if (_shake.Strength <= 0f || car == null)
        {
            return;
        }
        var time = Engine.Clock.Time;
        var move = _shake.Move(time);
        var turn = _shake.Turn(time);
        var t = Transform;
        var rotation = t.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var jolt = Quaternion.CreateFromYawPitchRoll(turn.X, turn.Y, turn.Z);
        t.SetPositionAndRotation(t.Position + right * move.X + up * move.Y, Quaternion.Normalize(rotation * jolt));
    }
}
