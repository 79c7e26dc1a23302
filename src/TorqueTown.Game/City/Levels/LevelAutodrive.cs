using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// Drives the player's car by itself while enabled: through the active level's checkpoints in
/// order (the object tagged "Pointer"), into a finish zone where it stops, and in free roam along
/// the streets from crossing to crossing. It follows the street grid, turning at the crossings.
/// </summary>
public sealed class LevelAutodrive : Component
{
    /// <summary>The launch switch that turns the autodrive on.</summary>
    public const string Flag = "autodrive";

    /// <summary>The street grid: centre lines at <see cref="GridOrigin"/> + <see cref="GridPitch"/> * i for i = 0..<see cref="GridLines"/> - 1, along x and along z.</summary>
    public float GridOrigin = -480f;
    public float GridPitch = 80f;
    public int GridLines = 13;

    public float cruiseKmh = 90f;
    public float turnKmh = 26f;

    /// <summary>Braking planned before a turn, in m/s squared.</summary>
    public float turnDeceleration = 4.5f;

    public Autopilot? pilot;

    /// <summary>The point driven to now (a crossing on the way or the goal itself).</summary>
    public Vector3 waypoint;

    public Vector3 goal;
    public bool hasGoal;

    private bool _cruiseGoal;

    protected override void OnDeactivated()
    {
        if (pilot != null && !pilot.IsDestroyed)
        {
            pilot.HasTarget = false;
            pilot.Enabled = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        var car = Engine.Vehicles.PlayerVehicle;
        if (car == null || !car.IsActiveAndEnabled)
        {
            return;
        }
        if (pilot == null || pilot.IsDestroyed || pilot.Car != car)
        {
            pilot = car.GetComponent<Autopilot>() ?? car.SceneObject.AddComponent<Autopilot>();
            pilot.Car = car;
            _cruiseGoal = false;
            hasGoal = false;
        }
        pilot.Enabled = true;

        var stop = false;
        var pointer = Scene!.FindWithTag(CheckpointTrigger.PointerTag);
        if (pointer != null)
        {
            goal = pointer.Transform.Position;
            hasGoal = true;
            _cruiseGoal = false;
            stop = pointer.GetComponent<FinishZoneTrigger>() != null;
        }
        else if (IsFreeRoam())
        {
            if (!_cruiseGoal || Flat(car.Position - goal).Length() < 6f)
            {
                goal = PickCruiseGoal(car);
                _cruiseGoal = true;
            }
            hasGoal = true;
        }
        else
        {
            // The level is over (or not started): stand still.
            hasGoal = false;
            pilot.DriveTo(car.Position, stop: true);
            pilot.ZoneRadius = 50f;
            return;
        }

        waypoint = NextWaypoint(car.Position, car.Forward, goal);
        var isGoal = Flat(waypoint - goal).LengthSquared() < 0.01f;
        var stopHere = stop && isGoal;
        var dt = Engine.Clock.FixedDeltaTime;
        var distance = Flat(waypoint - car.Position).Length();

        // Free a car that has run into something: back off with the wheels turned the other way.
        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            pilot.HasTarget = false;
            car.ExternalInput = true;
            car.Throttle = -0.8f;
            car.Steer = -_steerBeforeStuck;
            car.Handbrake = false;
            return;
        }
        if (car.SpeedKmh < 2f && distance > 4f)
        {
            _stuckFor += dt;
            if (_stuckFor > 1.5f)
            {
                _stuckFor = 0f;
                _reverseLeft = 1.2f;
                _steerBeforeStuck = MathF.Sign(car.Steer);
            }
        }
        else
        {
            _stuckFor = 0f;
        }

        if (!pilot.HasTarget || Flat(pilot.Target - waypoint).LengthSquared() > 0.01f || pilot.StopAtTarget != stopHere)
        {
            pilot.DriveTo(waypoint, stopHere);
        }
        pilot.ZoneRadius = stopHere ? 1.2f : 3f;
        var cruise = cruiseKmh / 3.6f;
        if (!stopHere)
        {
            // Every point driven through may be a turn: slow down in time for it.
            var vt = turnKmh / 3.6f;
            cruise = MathF.Min(cruise, MathF.Sqrt(vt * vt + 2f * turnDeceleration * MathF.Max(0f, distance - 12f)));
        }
        pilot.CruiseSpeedKmh = cruise * 3.6f;
        pilot.TurnSpeedKmh = turnKmh;
    }

    private float _stuckFor;
    private float _reverseLeft;
    private float _steerBeforeStuck;

    private bool IsFreeRoam()
    {
        var start = Scene!.FindFirst<StartLevel>();
        return start == null || !start.IsLevel;
    }

    private Vector3 PickCruiseGoal(CarController car)
    {
        var pos = car.Position;
        var fwd = car.Forward;
        for (var attempt = 0; attempt < 32; attempt++)
        {
            var i = Engine.Random.Range(1, GridLines - 1);
            var j = Engine.Random.Range(1, GridLines - 1);
            var g = new Vector3(Line(i), 0, Line(j));
            var to = Flat(g - pos);
            var len = to.Length();
            if (len > 100f && Vector2.Dot(to / len, new Vector2(fwd.X, fwd.Z)) > 0.35f)
            {
                return g;
            }
        }
        return new Vector3(Line(GridLines / 2), 0, Line(GridLines / 2));
    }

    private float Line(int i) => GridOrigin + GridPitch * i;

    private float Nearest(float v)
    {
        var i = (int)MathF.Round((v - GridOrigin) / GridPitch);
        return Line(Math.Clamp(i, 0, GridLines - 1));
    }

    /// <summary>
    /// Where to drive next to reach <paramref name="target"/> along the streets: the target itself
    /// once the car is on its street, otherwise the crossing of the street the car drives along
    /// (told by its heading) with the target's street.
    /// </summary>
    public Vector3 NextWaypoint(Vector3 position, Vector3 forward, Vector3 target)
    {
        const float onStreet = 9f;
        const float aligned = 5f;
        var gx = Nearest(target.X);
        var gz = Nearest(target.Z);
        var goalOnX = MathF.Abs(target.X - gx) < onStreet;
        var goalOnZ = MathF.Abs(target.Z - gz) < onStreet;
        if ((goalOnX && MathF.Abs(position.X - target.X) < aligned) || (goalOnZ && MathF.Abs(position.Z - target.Z) < aligned))
        {
            return target;
        }
        if (MathF.Abs(forward.X) >= MathF.Abs(forward.Z))
        {
            // Along an east-west street.
            return new Vector3(goalOnX ? target.X : gx, 0, Nearest(position.Z));
        }
        return new Vector3(Nearest(position.X), 0, goalOnZ ? target.Z : gz);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
