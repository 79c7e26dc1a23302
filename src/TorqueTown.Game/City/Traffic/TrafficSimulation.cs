using System.Numerics;
using TorqueTown.Game.City.World;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Traffic;

/// <summary>
/// The city's traffic as lane followers: each car drives its lane at its own city speed, slows for
/// the turn it has chosen at the next crossing, waits at the crossing's edge while cars of the other
/// street (or, for a left turn, any car) are in it, keeps its distance from whatever is ahead in its
/// path (another car or the player's), and drives on when the way clears. Cars appear out of the
/// player's sight within <see cref="SpawnRadius"/> of the player's car, never on it nor where the
/// surroundings keep clear, and leave when out of sight beyond <see cref="DespawnRadius"/>. One step
/// costs a few microseconds a car and allocates nothing.
/// </summary>
public sealed class TrafficSimulation
{
    public const float SpawnRadius = 240f;
    public const float DespawnRadius = 290f;

    /// <summary>No car appears nearer the player's car than this.</summary>
    public const float NearestSpawn = 60f;

    /// <summary>Nor nearer another car of its lane than this.</summary>
    public const float SpawnGap = 14f;

    public const float CarLength = 4.6f;
    public const float Accelerate = 2.6f;
    public const float Brake = 5f;
    public const float HardBrake = 9f;

    /// <summary>The gap kept to the car ahead when standing.</summary>
    public const float StandingGap = 2.5f;

    private const float AheadSpeed = 9f;
    private const float RightSpeed = 4.5f;
    private const float LeftSpeed = 6f;
    private const float CorridorHalfWidth = 1.9f;
    private const float PlayerHalfWidth = 2.2f;
    private const float PlayerKeepClear = 8f;

    private readonly TrafficLanes _lanes;
    private readonly RandomSource _random;
    private readonly TrafficCar[] _cars;
    private readonly int[] _inCrossing;
    private readonly int[] _inBox;
    private readonly sbyte[] _waitingAxis;
    private readonly Color[] _paints;

    public TrafficSimulation(TrafficLanes lanes, RandomSource random, int capacity, int shapes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        ArgumentNullException.ThrowIfNull(random);
        _lanes = lanes;
        _random = random;
        _cars = new TrafficCar[capacity];
        _inCrossing = new int[StreetPlan.CrossingCount * 2];
        _inBox = new int[StreetPlan.CrossingCount];
        _waitingAxis = new sbyte[StreetPlan.CrossingCount];
        Array.Fill(_waitingAxis, (sbyte)-1);
        Shapes = Math.Max(1, shapes);
        _paints =
        [
            new Color(0.85f, 0.12f, 0.1f), new Color(0.95f, 0.95f, 0.93f), new Color(0.12f, 0.13f, 0.15f),
            new Color(0.16f, 0.36f, 0.78f), new Color(0.6f, 0.62f, 0.65f), new Color(0.95f, 0.75f, 0.15f),
            new Color(0.18f, 0.5f, 0.3f), new Color(0.45f, 0.2f, 0.5f), new Color(0.9f, 0.45f, 0.12f),
            new Color(0.35f, 0.62f, 0.8f), new Color(0.5f, 0.12f, 0.14f), new Color(0.82f, 0.78f, 0.66f),
        ];
    }

    public TrafficLanes Lanes => _lanes;

    /// <summary>How many shapes the cars are given (the catalogue's designs).</summary>
    public int Shapes { get; }

    /// <summary>How many cars the streets hold at most; at most the capacity.</summary>
    public int Wanted { get; set; }

    public int Capacity => _cars.Length;

    /// <summary>Every slot, the inactive ones included.</summary>
    public Span<TrafficCar> Cars => _cars;

    public int ActiveCount { get; private set; }

    /// <summary>Cars that appeared and left since the start.</summary>
    public int Spawned { get; private set; }

    public int Despawned { get; private set; }

    /// <summary>How many tries at placing a new car one step makes.</summary>
    public int SpawnTriesPerStep { get; set; } = 6;

    /// <summary>Moves every car by <paramref name="dt"/> seconds, then takes away the cars gone far out of sight and brings new ones.</summary>
    public void Step(float dt, ITrafficSurroundings around)
    {
        var hasPlayer = around.TryGetPlayer(out var player, out var playerVelocity);
        for (var i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Active)
            {
                Drive(i, dt, hasPlayer, player, playerVelocity);
            }
        }
        if (!hasPlayer)
        {
            return;
        }
        for (var i = 0; i < _cars.Length; i++)
        {
            ref var car = ref _cars[i];
            if (car.Active && (ActiveCount > Wanted || Flat(car.Position - player).LengthSquared() > DespawnRadius * DespawnRadius) && !around.InSight(car.Position))
            {
                Remove(i);
            }
        }
        for (var t = 0; t < SpawnTriesPerStep && ActiveCount < Math.Min(Wanted, _cars.Length); t++)
        {
            TrySpawn(player, around);
        }
    }

    /// <summary>Fills the streets at once (at the start of a drive), by the same rules as every later car.</summary>
    public void Fill(ITrafficSurroundings around)
    {
        if (!around.TryGetPlayer(out var player, out _))
        {
            return;
        }
        for (var t = 0; t < Wanted * 40 && ActiveCount < Math.Min(Wanted, _cars.Length); t++)
        {
            TrySpawn(player, around);
        }
    }

    /// <summary>Takes every car away.</summary>
    public void Clear()
    {
        for (var i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Active)
            {
                Remove(i);
            }
        }
    }

    /// <summary>
    /// The nearest car ahead of a point in a corridor of <paramref name="halfWidth"/> either side of
    /// <paramref name="forward"/>, within <paramref name="reach"/>: the distance to it along the heading
    /// (centre to centre), its speed along the heading, and how far it stands to the right; -1 when none.
    /// </summary>
    public int FindAhead(Vector3 position, Vector3 forward, float reach, float halfWidth, out float distance, out float speedAlong, out float side)
    {
        distance = float.MaxValue;
        speedAlong = 0f;
        side = 0f;
        var found = -1;
        var right = new Vector3(-forward.Z, 0, forward.X);
        for (var i = 0; i < _cars.Length; i++)
        {
            ref var car = ref _cars[i];
            if (!car.Active)
            {
                continue;
            }
            var d = car.Position - position;
            if (MathF.Abs(d.X) > reach || MathF.Abs(d.Z) > reach)
            {
                continue;
            }
            var f = d.X * forward.X + d.Z * forward.Z;
            if (f <= 0f || f > reach || f >= distance)
            {
                continue;
            }
            var s = d.X * right.X + d.Z * right.Z;
            if (MathF.Abs(s) > halfWidth)
            {
                continue;
            }
            distance = f;
            side = s;
            speedAlong = car.Speed * Vector3.Dot(car.Forward, forward);
            found = i;
        }
        return found;
    }

    private void Drive(int index, float dt, bool hasPlayer, Vector3 player, Vector3 playerVelocity)
    {
        ref var car = ref _cars[index];
        car.PreviousPosition = car.Position;
        car.PreviousYaw = car.Yaw;
        if (car.Held)
        {
            car.Speed = 0f;
            return;
        }
        var turn = _lanes.Turns[car.Turn];
        var wanted = car.Cruise;
        var turnSpeed = TurnSpeed(turn.Kind);
        float toCrossing;
        if (car.InTurn)
        {
            wanted = MathF.Min(wanted, turnSpeed);
            toCrossing = -1f;
        }
        else
        {
            toCrossing = TrafficLanes.StraightLength - car.Along;
            wanted = MathF.Min(wanted, MathF.Sqrt(turnSpeed * turnSpeed + 2f * Accelerate * MathF.Max(0f, toCrossing)));
            if (!car.Entering && toCrossing < car.Speed * car.Speed / (2f * Brake) + 4f)
            {
                if (MayEnter(ref car, turn, hasPlayer, player, playerVelocity))
                {
                    car.Entering = true;
                    car.WaitedAtCrossing = 0f;
                    _inCrossing[_lanes.Lanes[car.Lane].To * 2 + _lanes.Lanes[car.Lane].Axis]++;
                }
                else
                {
                    // Its front stops a metre short of the crossing.
                    wanted = MathF.Min(wanted, StopFor(MathF.Max(0f, toCrossing - CarLength * 0.5f - 1f), 0f));
                    if (car.Speed < 0.5f)
                    {
                        car.WaitedAtCrossing += dt;
                    }
                }
            }
        }

        // Whatever is ahead in its path: another car, or the player's.
        var fwd = car.Forward;
        var reach = 8f + car.Speed * 2.5f;
        var blockedByCar = false;
        if (car.PassFor > 0f)
        {
            car.PassFor -= dt;
        }
        else
        {
            var ahead = FindAheadOf(index, fwd, reach);
            if (ahead >= 0)
            {
                ref var other = ref _cars[ahead];
                var gap = Vector3.Dot(other.Position - car.Position, fwd) - CarLength;
                var limit = StopFor(gap - StandingGap, MathF.Max(0f, other.Speed * Vector3.Dot(other.Forward, fwd)));
                if (limit < wanted)
                {
                    wanted = limit;
                    blockedByCar = true;
                }
            }
        }
        if (hasPlayer)
        {
            var d = player - car.Position;
            var f = d.X * fwd.X + d.Z * fwd.Z;
            var s = MathF.Abs(d.X * fwd.Z - d.Z * fwd.X);
            if (f > 0f && f < reach + CarLength && s < PlayerHalfWidth)
            {
                var along = MathF.Max(0f, Vector3.Dot(playerVelocity, fwd));
                wanted = MathF.Min(wanted, StopFor(f - CarLength - StandingGap, along));
            }
        }
        if (blockedByCar && car.Speed < 0.3f && wanted < 0.3f)
        {
            car.WaitedBehind += dt;
            if (car.WaitedBehind > 8f)
            {
                // Two cars that stand in each other's way for long: this one edges on.
                car.WaitedBehind = 0f;
                car.PassFor = 2.5f;
            }
        }
        else
        {
            car.WaitedBehind = 0f;
        }

        var change = wanted - car.Speed;
        car.Speed += Math.Clamp(change, -(change < -Brake * dt * 2f ? HardBrake : Brake) * dt, Accelerate * dt);
        car.Speed = MathF.Max(0f, car.Speed);
        car.Along += car.Speed * dt;
        if (!car.InTurn && car.Along >= TrafficLanes.StraightLength)
        {
            if (!car.Entering)
            {
                // Never drives into a crossing it was not let into.
                car.Along = TrafficLanes.StraightLength;
                car.Speed = 0f;
            }
            else
            {
                car.Along -= TrafficLanes.StraightLength;
                car.InTurn = true;
                _inBox[_lanes.Lanes[car.Lane].To]++;
            }
        }
        if (car.InTurn && car.Along >= turn.Length)
        {
            LeaveCrossing(ref car);
            car.Along -= turn.Length;
            car.Lane = turn.To;
            car.InTurn = false;
            car.Turn = ChooseTurn(car.Lane);
        }
        Place(ref car);
    }

    /// <summary>The fastest a car may go to stop within <paramref name="room"/> metres of a leader moving at <paramref name="leaderSpeed"/>.</summary>
    private static float StopFor(float room, float leaderSpeed) =>
        room <= 0f ? 0f : MathF.Sqrt(leaderSpeed * leaderSpeed + 2f * Brake * room) * MathF.Min(1f, room / 1.5f);

    private static float TurnSpeed(TurnKind kind) => kind switch
    {
        TurnKind.Ahead => AheadSpeed,
        TurnKind.Right => RightSpeed,
        TurnKind.Left => LeftSpeed,
        _ => RightSpeed * 0.6f,
    };

    /// <summary>
    /// A car may go into the crossing when no car of the other street is in it (for a left turn, no
    /// car at all), no car of the other street has waited there longer, and the player's car is not in it.
    /// </summary>
    private bool MayEnter(ref TrafficCar car, in TrafficLanes.Turn turn, bool hasPlayer, Vector3 player, Vector3 playerVelocity)
    {
        var lane = _lanes.Lanes[car.Lane];
        var crossing = lane.To;
        var axis = lane.Axis;
        var other = _inCrossing[crossing * 2 + (1 - axis)];
        var same = _inCrossing[crossing * 2 + axis];
        var waiting = _waitingAxis[crossing];
        var allowed = other == 0 && (turn.Kind is not (TurnKind.Left or TurnKind.Back) || same == 0) && (waiting < 0 || waiting == axis);
        if (allowed && hasPlayer)
        {
            allowed = !PlayerComing(crossing, player, playerVelocity);
        }
        if (allowed)
        {
            if (waiting == axis)
            {
                _waitingAxis[crossing] = -1;
            }
            return true;
        }
        if (car.WaitedAtCrossing > 3f && waiting < 0)
        {
            // Waited long: the other street lets this one go next.
            _waitingAxis[crossing] = (sbyte)axis;
        }
        return false;
    }

    /// <summary>The player's car is in the crossing, stands at its edge, or would reach it within a few seconds.</summary>
    private static bool PlayerComing(int crossing, Vector3 player, Vector3 velocity)
    {
        var centre = StreetPlan.CrossingPosition(crossing);
        var to = new Vector2(centre.X - player.X, centre.Z - player.Z);
        const float edge = TrafficLanes.CrossingHalf + PlayerKeepClear;
        if (MathF.Abs(to.X) < edge && MathF.Abs(to.Y) < edge)
        {
            return true;
        }
        var distance = to.Length();
        var closing = Vector2.Dot(new Vector2(velocity.X, velocity.Z), to / MathF.Max(distance, 0.01f));
        // Coming along one of the two streets through it.
        var onStreet = MathF.Abs(to.X) < TrafficLanes.CrossingHalf + 2f || MathF.Abs(to.Y) < TrafficLanes.CrossingHalf + 2f;
        return onStreet && closing > 0.5f && distance < edge + closing * PlayerLead;
    }

    /// <summary>How many seconds ahead of the player's car a crossing is kept for it.</summary>
    private const float PlayerLead = 3.5f;

    /// <summary>Whether any car is driving through the crossing now.</summary>
    public bool CrossingBusy(int crossing) => _inBox[crossing] > 0;

    private void LeaveCrossing(ref TrafficCar car)
    {
        if (!car.Entering)
        {
            return;
        }
        var lane = _lanes.Lanes[car.Lane];
        _inCrossing[lane.To * 2 + lane.Axis]--;
        if (car.InTurn)
        {
            _inBox[lane.To]--;
        }
        car.Entering = false;
    }

    private int FindAheadOf(int index, Vector3 fwd, float reach)
    {
        ref var car = ref _cars[index];
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var best = float.MaxValue;
        var found = -1;
        for (var i = 0; i < _cars.Length; i++)
        {
            if (i == index)
            {
                continue;
            }
            ref var other = ref _cars[i];
            if (!other.Active)
            {
                continue;
            }
            var d = other.Position - car.Position;
            if (MathF.Abs(d.X) > reach + CarLength || MathF.Abs(d.Z) > reach + CarLength)
            {
                continue;
            }
            var f = d.X * fwd.X + d.Z * fwd.Z;
            if (f <= 0.5f || f > reach + CarLength || f >= best)
            {
                continue;
            }
            var s = d.X * right.X + d.Z * right.Z;
            if (MathF.Abs(s) > CorridorHalfWidth)
            {
                continue;
            }
            best = f;
            found = i;
        }
        return found;
    }

    private int ChooseTurn(int lane)
    {
        var (first, count) = _lanes.TurnsFrom(lane);
        if (count <= 1)
        {
            return first;
        }
        // Ahead more often than a turn.
        var pick = _random.Range(0, count + 2);
        if (pick >= count)
        {
            for (var k = 0; k < count; k++)
            {
                if (_lanes.Turns[first + k].Kind == TurnKind.Ahead)
                {
                    return first + k;
                }
            }
            pick = _random.Range(0, count);
        }
        return first + pick;
    }

    private void TrySpawn(Vector3 player, ITrafficSurroundings around)
    {
        var usable = _lanes.UsableLanes;
        var lane = usable[_random.Range(0, usable.Length)];
        var along = _random.Range(2f, TrafficLanes.StraightLength - 10f);
        var point = _lanes.Lanes[lane].PointAt(along);
        var distance = Flat(point - player).Length();
        if (distance < NearestSpawn || distance > SpawnRadius || around.InSight(point) || around.KeptClear(point))
        {
            return;
        }
        for (var i = 0; i < _cars.Length; i++)
        {
            if (_cars[i].Active && Flat(_cars[i].Position - point).LengthSquared() < SpawnGap * SpawnGap)
            {
                return;
            }
        }
        var slot = Array.FindIndex(_cars, static c => !c.Active);
        if (slot < 0)
        {
            return;
        }
        ref var car = ref _cars[slot];
        car = default;
        car.Active = true;
        car.Lane = lane;
        car.Along = along;
        car.Turn = ChooseTurn(lane);
        car.Cruise = _random.Range(10.5f, 14f);
        car.Speed = car.Cruise * 0.8f;
        car.Shape = _random.Range(0, Shapes);
        car.Paint = _paints[_random.Range(0, _paints.Length)];
        Place(ref car);
        car.PreviousPosition = car.Position;
        car.PreviousYaw = car.Yaw;
        ActiveCount++;
        Spawned++;
    }

    private void Remove(int index)
    {
        ref var car = ref _cars[index];
        LeaveCrossing(ref car);
        car.Active = false;
        ActiveCount--;
        Despawned++;
    }

    private void Place(ref TrafficCar car)
    {
        if (car.InTurn)
        {
            car.Position = _lanes.Turns[car.Turn].PointAt(car.Along, out var direction);
            car.Yaw = TrafficLanes.YawOf(direction);
        }
        else
        {
            var lane = _lanes.Lanes[car.Lane];
            car.Position = lane.PointAt(car.Along);
            car.Yaw = lane.Yaw;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
