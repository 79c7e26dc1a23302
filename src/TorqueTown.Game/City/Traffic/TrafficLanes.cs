using System.Numerics;
using TorqueTown.Game.City.World;

namespace TorqueTown.Game.City.Traffic;

/// <summary>
/// The lanes the city's traffic drives, laid on the <see cref="StreetPlan"/>: one lane for each link
/// of the street graph (on the right-hand side of its street), straight from the edge of one crossing
/// to the edge of the next, and through each crossing a path from every lane that arrives to every
/// lane that leaves it (ahead, left or right; back only where nothing else leads on). A lane that
/// would run inside the city's walls (the outer side of the outermost streets) is not driven.
/// </summary>
public sealed class TrafficLanes
{
    /// <summary>Half a crossing's side: where a lane's straight part begins and ends.</summary>
    public const float CrossingHalf = StreetPlan.StreetWidth / 2f;

    /// <summary>The length of a lane's straight part, between two crossings.</summary>
    public const float StraightLength = StreetPlan.Pitch - 2f * CrossingHalf;

    private readonly Lane[] _lanes;
    private readonly Turn[] _turns;
    private readonly int[] _firstTurn;
    private readonly int[] _usable;

    /// <summary>One lane: its straight part from <see cref="Start"/> along <see cref="Along"/> for <see cref="StraightLength"/> metres.</summary>
    public readonly record struct Lane(int From, int To, Vector3 Start, Vector3 Along, bool Usable)
    {
        /// <summary>0 for a lane along x, 1 for one along z.</summary>
        public int Axis => MathF.Abs(Along.X) > 0.5f ? 0 : 1;

        public Vector3 PointAt(float s) => Start + Along * s;

        /// <summary>The heading of a car driving it (0 faces -z, positive turns left).</summary>
        public float Yaw => YawOf(Along);
    }

    /// <summary>The way through a crossing from one lane into another: a curve from P0 (the end of the lane in) by P1 to P2 (the start of the lane out).</summary>
    public readonly record struct Turn(int From, int To, TurnKind Kind, Vector3 P0, Vector3 P1, Vector3 P2, float Length)
    {
        public Vector3 PointAt(float s, out Vector3 direction)
        {
            var t = Math.Clamp(s / Length, 0f, 1f);
            var u = 1f - t;
            direction = Vector3.Normalize(2f * u * (P1 - P0) + 2f * t * (P2 - P1));
            return u * u * P0 + 2f * u * t * P1 + t * t * P2;
        }
    }

    public TrafficLanes(StreetPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        Plan = plan;
        var links = plan.Links;
        _lanes = new Lane[links.Length];
        var usable = new List<int>(links.Length);
        for (var i = 0; i < links.Length; i++)
        {
            var (start, end) = StreetPlan.Lane(links[i]);
            var along = Vector3.Normalize(end - start);
            // The line across the street this lane keeps to must lie inside the walls.
            var across = MathF.Abs(along.X) > 0.5f ? start.Z : start.X;
            var inside = MathF.Abs(across) < StreetPlan.HalfExtent - 1f;
            _lanes[i] = new Lane(links[i].From, links[i].To, start + along * CrossingHalf, along, inside);
            if (inside)
            {
                usable.Add(i);
            }
        }
        _usable = usable.ToArray();

        var turns = new List<Turn>(_lanes.Length * 3);
        _firstTurn = new int[_lanes.Length + 1];
        for (var i = 0; i < _lanes.Length; i++)
        {
            _firstTurn[i] = turns.Count;
            var lane = _lanes[i];
            if (!lane.Usable)
            {
                continue;
            }
            var first = plan.FirstLinkFrom(lane.To);
            var outs = plan.LinksFrom(lane.To);
            var back = -1;
            for (var k = 0; k < outs.Length; k++)
            {
                var o = first + k;
                if (!_lanes[o].Usable)
                {
                    continue;
                }
                if (_lanes[o].To == lane.From)
                {
                    back = o;
                    continue;
                }
                turns.Add(MakeTurn(i, o));
            }
            if (turns.Count == _firstTurn[i] && back >= 0)
            {
                turns.Add(MakeTurn(i, back));
            }
        }
        _firstTurn[_lanes.Length] = turns.Count;
        _turns = turns.ToArray();
    }

    public StreetPlan Plan { get; }

    public ReadOnlySpan<Lane> Lanes => _lanes;

    /// <summary>The lanes that are driven.</summary>
    public ReadOnlySpan<int> UsableLanes => _usable;

    public ReadOnlySpan<Turn> Turns => _turns;

    /// <summary>The ways on from the end of lane <paramref name="lane"/>, as indexes into <see cref="Turns"/>: the first and how many.</summary>
    public (int First, int Count) TurnsFrom(int lane) => (_firstTurn[lane], _firstTurn[lane + 1] - _firstTurn[lane]);

    /// <summary>The heading of a direction in the ground plane (0 faces -z, positive turns left).</summary>
    public static float YawOf(Vector3 direction) => MathF.Atan2(-direction.X, -direction.Z);

    private Turn MakeTurn(int from, int to)
    {
        var a = _lanes[from];
        var b = _lanes[to];
        var p0 = a.PointAt(StraightLength);
        var p2 = b.Start;
        var cross = a.Along.X * b.Along.Z - a.Along.Z * b.Along.X;
        TurnKind kind;
        Vector3 p1;
        if (MathF.Abs(cross) < 0.01f)
        {
            kind = Vector3.Dot(a.Along, b.Along) > 0 ? TurnKind.Ahead : TurnKind.Back;
            p1 = kind == TurnKind.Ahead ? (p0 + p2) * 0.5f : (p0 + p2) * 0.5f + a.Along * CrossingHalf;
        }
        else
        {
            // Where the two lanes' lines meet.
            var d = p2 - p0;
            var t = (d.X * b.Along.Z - d.Z * b.Along.X) / cross;
            p1 = p0 + a.Along * t;
            // Turning toward the right-hand side (the lane's right is (-along.z, along.x)) is a right turn.
            var right = new Vector3(-a.Along.Z, 0, a.Along.X);
            kind = Vector3.Dot(b.Along, right) > 0 ? TurnKind.Right : TurnKind.Left;
        }
        var length = 0f;
        var previous = p0;
        const int pieces = 12;
        for (var k = 1; k <= pieces; k++)
        {
            var t = k / (float)pieces;
            var u = 1f - t;
            var p = u * u * p0 + 2f * u * t * p1 + t * t * p2;
            length += Vector3.Distance(previous, p);
            previous = p;
        }
        return new Turn(from, to, kind, p0, p1, p2, length);
    }
}
