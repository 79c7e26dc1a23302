using System.Numerics;

namespace TorqueTown.Game.City.World;

/// <summary>
/// The shortest way along the streets of a <see cref="StreetPlan"/> from one point to another: an A*
/// search over the crossings (the distance to the target across the grid guides it), kept as a
/// polyline along the streets' centre lines that bends only where the way turns. A route follows a car
/// driving it (<see cref="Follow"/>) without being searched again until the car leaves it. Every buffer
/// is made with the route: finding and following allocate nothing.
/// </summary>
public sealed class StreetRoute
{
    /// <summary>How far a car may stray from the route (three quarters of a street's width) before it has left it.</summary>
    public const float LeaveDistance = StreetPlan.StreetWidth * 0.75f;

    /// <summary>What a turn adds to a way's cost while searching: far less than a block, so it only chooses between ways equally short.</summary>
    public const float TurnPenalty = 1f;

    private readonly StreetPlan _plan;
    private readonly float[] _cost = new float[StreetPlan.CrossingCount];
    private readonly int[] _cameFrom = new int[StreetPlan.CrossingCount];
    private readonly bool[] _done = new bool[StreetPlan.CrossingCount];
    private readonly PriorityQueue<int, float> _open = new(4 * StreetPlan.CrossingCount);
    private readonly int[] _crossings = new int[StreetPlan.CrossingCount];
    private readonly Vector3[] _points = new Vector3[StreetPlan.CrossingCount + 3];
    private int _count;
    private int _segment;

    public StreetRoute(StreetPlan plan)
    {
        _plan = plan;
    }

    /// <summary>The route's corners from its start to its target (the start and the target on their streets' centre lines, then the target itself).</summary>
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    /// <summary>True once a route was found.</summary>
    public bool Exists => _count >= 2;

    /// <summary>The point the route is driven from now: the start, or where <see cref="Follow"/> last put the car on the route.</summary>
    public Vector3 Head { get; private set; }

    /// <summary>The first corner still ahead of <see cref="Head"/> (an index into <see cref="Points"/>).</summary>
    public int Next => _segment + 1;

    /// <summary>The target the route was found for.</summary>
    public Vector3 Target { get; private set; }

    /// <summary>The length along the route from <see cref="Head"/> to the target, in metres.</summary>
    public float RemainingLength { get; private set; }

    /// <summary>How many times a route was searched for (a search is made only when the target changes or the car leaves the route).</summary>
    public int Searches { get; private set; }

    /// <summary>Finds the shortest way along the streets from <paramref name="start"/> to <paramref name="target"/>; false when there is none.</summary>
    public bool Find(Vector3 start, Vector3 target)
    {
        Searches++;
        _count = 0;
        _segment = 0;
        Target = target;
        var from = StreetPlan.PlaceOf(start);
        var to = StreetPlan.PlaceOf(target);
        var startPoint = OnCentreLine(from);
        var endPoint = OnCentreLine(to);
        var crossings = SameStretch(from, to) ? 0 : Search(from, startPoint, to, endPoint);
        if (crossings < 0)
        {
            Head = start;
            RemainingLength = 0;
            return false;
        }
        Add(startPoint);
        for (var k = crossings - 1; k >= 0; k--)
        {
            Add(StreetPlan.CrossingPosition(_crossings[k]));
        }
        Add(endPoint);
        Add(new Vector3(target.X, 0, target.Z));
        if (_count == 1)
        {
            // Start and target on the same spot: a route of no length.
            _points[_count++] = _points[0];
        }
        Head = _points[0];
        RemainingLength = LengthFrom(Head, 1);
        return true;
    }

    /// <summary>
    /// Moves <see cref="Head"/> to the point of the route nearest <paramref name="position"/> (looking
    /// from the corner last reached onward) and returns true; false, leaving the route as it was, when
    /// the car is more than <see cref="LeaveDistance"/> from it.
    /// </summary>
    public bool Follow(Vector3 position)
    {
        if (!Exists)
        {
            return false;
        }
        var p = new Vector2(position.X, position.Z);
        var best = float.MaxValue;
        var bestSegment = _segment;
        var bestPoint = Head;
        // The segment driven now and the next two: far enough for a car that cut a corner.
        var last = Math.Min(_count - 2, _segment + 2);
        for (var s = _segment; s <= last; s++)
        {
            var a = _points[s];
            var b = _points[s + 1];
            var q = Nearest(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            var d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                bestSegment = s;
                bestPoint = new Vector3(q.X, 0, q.Y);
            }
        }
        if (best > LeaveDistance * LeaveDistance)
        {
            return false;
        }
        _segment = bestSegment;
        Head = bestPoint;
        RemainingLength = LengthFrom(Head, _segment + 1);
        return true;
    }

    /// <summary>The A* search; the number of crossings of the way, written last to first into <c>_crossings</c>, or -1.</summary>
    private int Search(StreetPlace from, Vector3 startPoint, StreetPlace to, Vector3 endPoint)
    {
        Array.Fill(_cost, float.PositiveInfinity);
        Array.Fill(_cameFrom, -1);
        Array.Clear(_done);
        _open.Clear();
        Seed(from.From, startPoint, endPoint);
        Seed(from.To, startPoint, endPoint);
        var bestTotal = float.PositiveInfinity;
        var bestGoal = -1;
        while (_open.TryDequeue(out var c, out var estimate))
        {
            if (estimate >= bestTotal)
            {
                break;
            }
            if (_done[c])
            {
                continue;
            }
            _done[c] = true;
            if (c == to.From || c == to.To)
            {
                var total = _cost[c] + Flat(StreetPlan.CrossingPosition(c), endPoint);
                if (total < bestTotal)
                {
                    bestTotal = total;
                    bestGoal = c;
                }
            }
            var previous = _cameFrom[c];
            foreach (var link in _plan.LinksFrom(c))
            {
                // Of ways equally short, the one with fewer turns.
                var turns = previous >= 0 && !Aligned(previous, c, link.To);
                var cost = _cost[c] + link.Length + (turns ? TurnPenalty : 0f);
                if (cost < _cost[link.To])
                {
                    _cost[link.To] = cost;
                    _cameFrom[link.To] = c;
                    _open.Enqueue(link.To, cost + Guess(link.To, endPoint));
                }
            }
        }
        if (bestGoal < 0)
        {
            return -1;
        }
        var n = 0;
        for (var c = bestGoal; c >= 0; c = _cameFrom[c])
        {
            _crossings[n++] = c;
        }
        return n;
    }

    /// <summary>True when crossings a, b and c lie on one line (the way goes straight on at b).</summary>
    private static bool Aligned(int a, int b, int c)
    {
        var (ai, aj) = StreetPlan.CrossingOf(a);
        var (bi, bj) = StreetPlan.CrossingOf(b);
        var (ci, cj) = StreetPlan.CrossingOf(c);
        return (ai == bi && bi == ci) || (aj == bj && bj == cj);
    }

    private void Seed(int crossing, Vector3 startPoint, Vector3 endPoint)
    {
        var cost = Flat(StreetPlan.CrossingPosition(crossing), startPoint);
        if (cost < _cost[crossing])
        {
            _cost[crossing] = cost;
            _open.Enqueue(crossing, cost + Guess(crossing, endPoint));
        }
    }

    /// <summary>The distance across the grid: never more than the way along the streets.</summary>
    private static float Guess(int crossing, Vector3 endPoint)
    {
        var p = StreetPlan.CrossingPosition(crossing);
        return MathF.Abs(p.X - endPoint.X) + MathF.Abs(p.Z - endPoint.Z);
    }

    private static bool SameStretch(StreetPlace a, StreetPlace b)
    {
        if (a.IsCrossing && b.IsCrossing)
        {
            return a.From == b.From;
        }
        if (a.IsCrossing)
        {
            return a.From == b.From || a.From == b.To;
        }
        if (b.IsCrossing)
        {
            return b.From == a.From || b.From == a.To;
        }
        return a.From == b.From && a.To == b.To;
    }

    private static Vector3 OnCentreLine(StreetPlace place)
    {
        var a = StreetPlan.CrossingPosition(place.From);
        if (place.IsCrossing)
        {
            return a;
        }
        var b = StreetPlan.CrossingPosition(place.To);
        return a + Vector3.Normalize(b - a) * place.Along;
    }

    /// <summary>Adds a corner, leaving out a repeat of the last one and a corner the way runs straight through.</summary>
    private void Add(Vector3 p)
    {
        if (_count > 0 && Flat(_points[_count - 1], p) < 0.01f)
        {
            return;
        }
        if (_count >= 2 && Straight(_points[_count - 2], _points[_count - 1], p))
        {
            _points[_count - 1] = p;
            return;
        }
        _points[_count++] = p;
    }

    private static bool Straight(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var bc = new Vector2(c.X - b.X, c.Z - b.Z);
        var cross = ab.X * bc.Y - ab.Y * bc.X;
        return MathF.Abs(cross) < 1e-3f * ab.Length() * bc.Length() && Vector2.Dot(ab, bc) > 0;
    }

    private float LengthFrom(Vector3 head, int next)
    {
        var length = 0f;
        var at = head;
        for (var k = next; k < _count; k++)
        {
            length += Flat(at, _points[k]);
            at = _points[k];
        }
        return length;
    }

    private static Vector2 Nearest(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len < 1e-8f)
        {
            return a;
        }
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
