using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// Drives a car toward a target point: steers toward it, slows for sharp turns and, when
/// <see cref="StopAtTarget"/> is set, brakes to a stop inside the target zone. Put it on the car's
/// object (or set <see cref="Car"/>); it drives while enabled and a target is set.
/// </summary>
public sealed class Autopilot : Component
{
    public CarController? Car;
    public Vector3 Target;
    public bool HasTarget;

    /// <summary>Stop inside the zone of <see cref="ZoneRadius"/> around the target; otherwise drive through it.</summary>
    public bool StopAtTarget = true;

    public float ZoneRadius = 2f;
    public float CruiseSpeedKmh = 60f;

    /// <summary>Speed kept through a right-angle turn, in km/h.</summary>
    public float TurnSpeedKmh = 25f;

    /// <summary>Deceleration planned for stopping, in m/s squared.</summary>
    public float PlannedDeceleration = 3.5f;

    /// <summary>True once the car stands inside the zone (or has passed through it when not stopping).</summary>
    public bool Arrived { get; private set; }

    public float DistanceToTarget { get; private set; }

    public void DriveTo(Vector3 target, bool stop = true)
    {
        Target = target;
        HasTarget = true;
        StopAtTarget = stop;
        Arrived = false;
    }

    protected internal override void OnActivated()
    {
        Car ??= GetComponent<CarController>();
    }

    protected internal override void OnDeactivated()
    {
        if (Car != null)
        {
            Car.ExternalInput = false;
        }
    }

    protected internal override void OnPhysicsStep()
    {
        var car = Car;
        if (car == null || !HasTarget)
        {
            return;
        }
        car.ExternalInput = true;
        var pos = car.Position;
        var to = new Vector2(Target.X - pos.X, Target.Z - pos.Z);
        var dist = to.Length();
        DistanceToTarget = dist;
        var fwd = car.Forward;
        var right = car.Right;
        var ahead = to.X * fwd.X + to.Y * fwd.Z;
        var side = to.X * right.X + to.Y * right.Z;
        var angle = MathF.Atan2(side, ahead);
        var speed = car.ForwardSpeedKmh / 3.6f;
        var inZone = dist <= ZoneRadius;

        var lockRad = MathF.Max(1f, car.Tuning.MaxSteerAngle) * (MathF.PI / 180f);
        car.Steer = dist < 0.5f ? 0f : Math.Clamp(angle / lockRad * 1.5f, -1f, 1f);
        car.NitroInput = false;

        var turn = MathF.Abs(angle) / (MathF.PI / 2f);
        var wanted = CruiseSpeedKmh / 3.6f;
        wanted = Lerp(wanted, MathF.Min(wanted, TurnSpeedKmh / 3.6f), Math.Clamp(turn, 0f, 1f));
        if (StopAtTarget)
        {
            // Aim to stand still a little before the centre of the zone.
            var stopDist = MathF.Max(0f, dist - ZoneRadius * 0.3f);
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * PlannedDeceleration * stopDist));
            if (inZone && MathF.Abs(speed) < 0.3f)
            {
                Arrived = true;
            }
            if (inZone || wanted < 0.5f)
            {
                wanted = 0f;
            }
        }
        else if (inZone)
        {
            Arrived = true;
        }

        car.Handbrake = false;
        if (wanted <= 0f && speed < 1.5f)
        {
            car.Throttle = 0f;
            car.Handbrake = true;
            car.Steer = 0f;
            return;
        }
        var err = wanted - speed;
        var throttle = Math.Clamp(err * 0.5f, -1f, 1f);
        if (throttle < 0 && speed < 1.2f)
        {
            // Never slip into reverse while slowing down.
            throttle = 0f;
        }
        car.Throttle = throttle;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
