using System.Numerics;
using TorqueTown.Game.City.Traffic;
using TorqueTown.Game.City.World;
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

        var aim = AroundTraffic(car, waypoint, dt, out var trafficLimit);
        if (!pilot.HasTarget || Flat(pilot.Target - aim).LengthSquared() > 0.01f || pilot.StopAtTarget != stopHere)
        {
            pilot.DriveTo(aim, stopHere);
        }
        pilot.ZoneRadius = stopHere ? 1.2f : 3f;
        var cruise = cruiseKmh / 3.6f;
        if (!stopHere)
        {
            // Every point driven through may be a turn: slow down in time for it.
            var vt = turnKmh / 3.6f;
            cruise = MathF.Min(cruise, MathF.Sqrt(vt * vt + 2f * turnDeceleration * MathF.Max(0f, distance - 12f)));
        }
        cruise = MathF.Min(cruise, trafficLimit);
        pilot.CruiseSpeedKmh = cruise * 3.6f;
        pilot.TurnSpeedKmh = turnKmh;
    }

    /// <summary>
    /// Keeps clear of the traffic: the fastest speed that still stops behind the nearest car ahead in
    /// the car's path, and, when that car has stood in the way for a while, a point beside it to drive to.
    /// </summary>
    private Vector3 AroundTraffic(CarController car, Vector3 waypoint, float dt, out float limit)
    {
        limit = float.MaxValue;
        if (_traffic == null || _traffic.IsDestroyed)
        {
            _traffic = Scene!.FindFirst<CityTraffic>();
        }
        var sim = _traffic?.Simulation;
        if (sim == null)
        {
            return waypoint;
        }
        var v = MathF.Max(0f, car.ForwardSpeedKmh / 3.6f);
        var reach = 12f + v * 1.5f + v * v / (2f * TrafficBrake);
        limit = YieldAtCrossing(sim, car, reach);
        if (sim.FindAhead(car.Position, car.Forward, reach, 2.5f, out var distance, out var speedAlong, out var side) < 0)
        {
            _blockedFor = 0f;
            return waypoint;
        }
        var room = distance - TrafficSimulation.CarLength - 2.5f;
        var leader = MathF.Max(0f, speedAlong);
        limit = MathF.Min(limit, room <= 0f ? 0f : MathF.Sqrt(leader * leader + 2f * TrafficBrake * room));
        _blockedFor = leader < 1f ? _blockedFor + dt : 0f;
        if (_blockedFor < 2f)
        {
            return waypoint;
        }
        // It stands in the way: pass it on the side away from it.
        limit = MathF.Max(limit, 3f);
        var right = car.Right;
        var ahead = car.Position + car.Forward * (distance + 4f);
        return ahead - right * (MathF.Sign(side == 0f ? 1f : side) * 3.2f);
    }

    private const float TrafficBrake = 4.5f;

    /// <summary>
    /// The fastest speed that still stops at the edge of the next crossing ahead while traffic is in
    /// it (the cars let in leave it within seconds, and no other goes in while this car is coming).
    /// </summary>
    private static float YieldAtCrossing(TrafficSimulation sim, CarController car, float reach)
    {
        var position = car.Position;
        var forward = car.Forward;
        for (var probe = 6f; probe <= reach + 12f; probe += 12f)
        {
            var crossing = StreetPlan.NearestCrossing(position + forward * probe);
            var centre = StreetPlan.CrossingPosition(crossing);
            var to = centre - position;
            var ahead = to.X * forward.X + to.Z * forward.Z;
            var across = MathF.Abs(to.X * forward.Z - to.Z * forward.X);
            // Not yet in it, and the way leads through it.
            if (ahead <= TrafficLanes.CrossingHalf + 2f || across > TrafficLanes.CrossingHalf || !sim.CrossingBusy(crossing))
            {
                continue;
            }
            var room = ahead - TrafficLanes.CrossingHalf - 4f;
            return room <= 0f ? 0f : MathF.Sqrt(2f * TrafficBrake * room);
        }
        return float.MaxValue;
    }

    private CityTraffic? _traffic;
    private float _blockedFor;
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
