using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// Follows the player vehicle (or <see cref="Target"/>) smoothly from behind and above, looking a
/// little ahead with speed. Put it on the camera object named <see cref="ObjectName"/>.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>The name of the chase camera's object, by which the game finds it.</summary>
    public const string ObjectName = "ChaseCamera";

    /// <summary>Followed instead of the player vehicle when set.</summary>
    public Transform? Target;

    public float Distance = 6.5f;
    public float Height = 2.4f;

    /// <summary>Extra distance per m/s of speed (the camera falls back a little when fast).</summary>
    public float DistancePerSpeed = 0.03f;

    /// <summary>Height above the car's origin of the point looked at.</summary>
    public float LookHeight = 1.1f;

    /// <summary>Seconds of travel looked ahead of the car.</summary>
    public float LookAheadTime = 0.25f;

    public float MaxLookAhead = 8f;

    /// <summary>How fast the camera catches up with its place, per second.</summary>
    public float PositionDamping = 6f;

    /// <summary>How fast the camera swings behind a turning car, per second.</summary>
    public float RotationDamping = 4f;

    private bool _snapped;
    private float _yaw;
    private Vector3 _look;
    private Transform? _lastTarget;

    /// <summary>Jumps to the place behind the target at the next late frame.</summary>
    public void Snap() => _snapped = false;

    protected internal override void OnActivated() => _snapped = false;

    protected internal override void OnLateFrame()
    {
        var car = Target == null ? Engine.Vehicles.PlayerVehicle : Target.SceneObject.GetComponent<CarController>();
        var target = Target ?? car?.Transform;
        if (target == null)
        {
            return;
        }
        if (target != _lastTarget)
        {
            _lastTarget = target;
            _snapped = false;
        }
        Vector3 pos;
        Quaternion rot;
        if (car != null)
        {
            car.GetRenderPose(out pos, out rot);
        }
        else
        {
            pos = target.Position;
            rot = target.Rotation;
        }
        var f = Vector3.Transform(-Vector3.UnitZ, rot);
        var yaw = MathF.Atan2(-f.X, -f.Z);
        var velocity = car?.Velocity ?? Vector3.Zero;
        var speed = velocity.Length();
        var dt = Engine.Clock.DeltaTime;
        var snap = !_snapped;
        if (!snap && dt <= 0)
        {
            return;
        }
        _snapped = true;
        if (snap)
        {
            _yaw = yaw;
        }
        else
        {
            var diff = yaw - _yaw;
            diff -= MathF.Tau * MathF.Floor((diff + MathF.PI) / MathF.Tau);
            _yaw += diff * (1f - MathF.Exp(-RotationDamping * dt));
        }
        var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var desired = pos + back * (Distance + speed * DistancePerSpeed) + new Vector3(0, Height, 0);
        var ahead = velocity * LookAheadTime;
        if (ahead.Length() > MaxLookAhead)
        {
            ahead = Vector3.Normalize(ahead) * MaxLookAhead;
        }
        var look = pos + new Vector3(0, LookHeight, 0) + ahead;
        var t = Transform;
        Vector3 camPos;
        if (snap)
        {
            camPos = desired;
            _look = look;
        }
        else
        {
            camPos = Vector3.Lerp(t.Position, desired, 1f - MathF.Exp(-PositionDamping * dt));
            _look = Vector3.Lerp(_look, look, 1f - MathF.Exp(-PositionDamping * 1.5f * dt));
        }
        var dir = _look - camPos;
        if (dir.LengthSquared() < 1e-6f)
        {
            dir = -back;
        }
        var m = Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(dir), Vector3.UnitY);
        t.SetPositionAndRotation(camPos, Quaternion.CreateFromRotationMatrix(m));
    }
}
