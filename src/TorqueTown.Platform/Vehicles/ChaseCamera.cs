using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// Follows the player vehicle (or <see cref="Target"/>) smoothly from behind and above, looking a
/// little ahead with speed. Put it on the camera object named <see cref="ObjectName"/>.
/// The camera hangs on an arm from the car: each frame the arm is swept from the car toward the
/// camera's place against the city's obstacles and the <see cref="CameraObstacle"/>s, and pulled in
/// short of what it meets, quickly in and slowly back out, so nothing stands between the camera and
/// the car and no wall is looked through. The view key (<see cref="DrivingAction.ChangeView"/>) goes
/// through the <see cref="ChaseView"/>s; the look-back key, held, turns the view to behind the car.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>The name of the chase camera's object, by which the game finds it.</summary>
    public const string ObjectName = "ChaseCamera";

    /// <summary>Followed instead of the player vehicle when set.</summary>
    public Transform? Target;

    public float Distance = 6.5f;
    public float Height = 2.4f;

    /// <summary>Distance and height of the far view.</summary>
    public float FarDistance = 9.5f;
    public float FarHeight = 3.4f;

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

    /// <summary>The radius of the ball swept along the arm: how far the camera keeps from what it meets.</summary>
    public float ArmRadius = 0.3f;

    /// <summary>How much closer than what it met the camera comes, in metres.</summary>
    public float ArmMargin = 0.2f;

    /// <summary>The shortest arm, in metres from the point it hangs from.</summary>
    public float MinArm = 1.2f;

    /// <summary>How fast the arm shortens toward what it met, and lengthens back once clear, per second.</summary>
    public float ArmInRate = 25f;
    public float ArmOutRate = 2f;

    /// <summary>The fastest the arm lengthens back, in metres a second.</summary>
    public float ArmOutSpeed = 3f;

    /// <summary>
    /// Props (posts, lamp posts) nearer the car's back than this, in metres, are left out of the arm's
    /// sweep: coming in short of them would put the camera on the car's roof, and from the full arm they
    /// stand far enough ahead of the camera to take only a little of the view.
    /// </summary>
    public float PropClearance = 1.5f;

    private bool _snapped;
    private float _yaw;
    private Vector3 _look;
    private Vector3 _free;
    private float _arm = float.MaxValue;
    private Transform? _lastTarget;
    private ChaseView _view;
    private bool _lookingBack;

    /// <summary>The view shown; a new view is cut to at once.</summary>
    public ChaseView View
    {
        get => _view;
        set
        {
            var view = (uint)value < (uint)ChaseView.Count ? value : ChaseView.Near;
            if (view != _view)
            {
                _view = view;
                _snapped = false;
                ViewChanged?.Invoke(view);
            }
        }
    }

    /// <summary>Raised when the view changes (by the view key or in code), so the game can keep it.</summary>
    public event Action<ChaseView>? ViewChanged;

    /// <summary>Whether the look-back key is held (the camera looks behind the car).</summary>
    public bool IsLookingBack => _lookingBack;

    /// <summary>The arm's length now, in metres from the point it hangs from (chase views).</summary>
    public float ArmLength { get; private set; }

    /// <summary>The point the arm hangs from: above the car's origin, where the camera looks.</summary>
    public Vector3 Pivot { get; private set; }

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
        var dt = Engine.Clock.DeltaTime;
        if (dt > 0)
        {
            ReadKeys();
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
        var snap = !_snapped;
        if (!snap && dt <= 0)
        {
            return;
        }
        _snapped = true;
        if (_view is ChaseView.Bonnet or ChaseView.Bumper)
        {
            Mounted(car, pos, rot);
            return;
        }
        Chase(car, pos, rot, dt, snap);
    }

    private void ReadKeys()
    {
        var keys = Engine.Vehicles.Bindings;
        var input = Engine.Input;
        if (keys.WentDown(input, DrivingAction.ChangeView))
        {
            View = (ChaseView)(((int)_view + 1) % (int)ChaseView.Count);
        }
        var back = keys.IsHeld(input, DrivingAction.LookBack);
        if (back != _lookingBack)
        {
            _lookingBack = back;
            _snapped = false;
        }
    }

    /// <summary>A camera fixed to the car, on the bonnet or the bumper (at the back, looking back, while looking back).</summary>
    private void Mounted(CarController? car, Vector3 pos, Quaternion rot)
    {
        var half = car?.CollisionHalfExtents ?? new Vector3(0.9f, 0.7f, 2.15f);
        var box = car?.CollisionCenter ?? new Vector3(0, half.Y, 0);
        var end = _lookingBack ? 1f : -1f;
        var local = _view == ChaseView.Bonnet
            ? new Vector3(0, box.Y + half.Y * 0.8f, box.Z + end * half.Z * 0.3f)
            : new Vector3(0, MathF.Max(0.45f, box.Y - half.Y * 0.35f), box.Z + end * (half.Z + 0.05f));
        var camPos = pos + Vector3.Transform(local, rot);
        var fwd = Vector3.Transform(new Vector3(0, 0, end), rot);
        var level = new Vector3(fwd.X, 0, fwd.Z);
        var dir = level.LengthSquared() > 1e-6f ? Vector3.Normalize(level) + new Vector3(0, -0.04f, 0) : fwd;
        ArmLength = 0f;
        Pivot = camPos;
        _free = camPos;
        var m = Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(dir), Vector3.UnitY);
        Transform.SetPositionAndRotation(camPos, Quaternion.CreateFromRotationMatrix(m));
    }

    private void Chase(CarController? car, Vector3 pos, Quaternion rot, float dt, bool snap)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, rot);
        var yaw = MathF.Atan2(-f.X, -f.Z) + (_lookingBack ? MathF.PI : 0f);
        var velocity = car?.Velocity ?? Vector3.Zero;
        var speed = velocity.Length();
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
        var far = _view == ChaseView.Far;
        var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var desired = pos + back * ((far ? FarDistance : Distance) + speed * DistancePerSpeed) + new Vector3(0, far ? FarHeight : Height, 0);
        var ahead = _lookingBack ? Vector3.Zero : velocity * LookAheadTime;
        if (ahead.Length() > MaxLookAhead)
        {
            ahead = Vector3.Normalize(ahead) * MaxLookAhead;
        }
        var pivot = pos + new Vector3(0, LookHeight, 0);
        var look = pivot + ahead;
        if (snap)
        {
            _free = desired;
            _look = look;
        }
        else
        {
            _free = Vector3.Lerp(_free, desired, 1f - MathF.Exp(-PositionDamping * dt));
            _look = Vector3.Lerp(_look, look, 1f - MathF.Exp(-PositionDamping * 1.5f * dt));
        }
        var camPos = Arm(pivot, _free, dt, snap, (car?.CollisionHalfExtents.Z ?? 2.15f) + PropClearance);
        var dir = _look - camPos;
        if (dir.LengthSquared() < 1e-6f)
        {
            dir = -back;
        }
        var m = Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(dir), Vector3.UnitY);
        Transform.SetPositionAndRotation(camPos, Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The camera's place on the arm from <paramref name="pivot"/> toward <paramref name="free"/>:
    /// short of anything in between, reached quickly (never past what is met) and left slowly. Props
    /// nearer the pivot than <paramref name="carReach"/> stand at the car itself and are left out.
    /// </summary>
    private Vector3 Arm(Vector3 pivot, Vector3 free, float dt, bool snap, float carReach)
    {
        Pivot = pivot;
        var line = free - pivot;
        var full = line.Length();
        if (full < 1e-4f)
        {
            ArmLength = full;
            return free;
        }
        var hit = Engine.Vehicles.SweepCamera(pivot, free, ArmRadius, carReach / full);
        var limit = hit >= 1f ? full : MathF.Max(MathF.Min(MinArm, full), hit * full);
        var wanted = hit >= 1f ? full : MathF.Max(MathF.Min(MinArm, full), hit * full - ArmMargin);
        if (snap || _arm > limit)
        {
            _arm = MathF.Min(_arm, limit);
        }
        if (snap)
        {
            _arm = wanted;
        }
        else if (wanted < _arm)
        {
            _arm += (wanted - _arm) * (1f - MathF.Exp(-ArmInRate * dt));
        }
        else
        {
            _arm += MathF.Min((wanted - _arm) * (1f - MathF.Exp(-ArmOutRate * dt)), ArmOutSpeed * dt);
        }
        _arm = MathF.Min(_arm, full);
        ArmLength = _arm;
        return pivot + line * (_arm / full);
    }
}
