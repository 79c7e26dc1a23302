using System.Numerics;

namespace TorqueTown.Platform.Physics;

/// <summary>
/// The static obstacles of the driving world (buildings, props, walls) in a uniform grid, so a
/// moving box meets only the obstacles near it. Rebuilt when colliders come and go; queries do
/// not allocate.
/// </summary>
public sealed class StaticCollisionWorld
{
    private ObstacleBox[] _boxes = new ObstacleBox[16];
    private int _count;
    private int[] _cellStart = new int[2];
    private int[] _cellItems = Array.Empty<int>();
    private int[] _visited = new int[16];
    private int[] _results = new int[64];
    private int _stamp;
    private float _cellSize = 8f;
    private float _minX;
    private float _minZ;
    private int _nx;
    private int _nz;
    private bool _gridDirty = true;

    /// <summary>Obstacles lower than this above the bottom of a moving box are driven over (kerbs, ground slabs).</summary>
    public float StepHeight = 0.3f;

    public int Count => _count;

    public ObstacleBox GetBox(int index) => _boxes[index];

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            _boxes[i].Collider = null;
        }
        _count = 0;
        _gridDirty = true;
    }

    /// <summary>Adds an obstacle; the grid is rebuilt before the next query.</summary>
    public void Add(in ObstacleBox box)
    {
        if (_count == _boxes.Length)
        {
            Array.Resize(ref _boxes, _count * 2);
        }
        _boxes[_count++] = box;
        _gridDirty = true;
    }

    /// <summary>Adds an axis-aligned obstacle given by its world bounds.</summary>
    public void AddBounds(Bounds b, Collider? collider = null)
    {
        var c = b.Center;
        var s = b.Size * 0.5f;
        Add(new ObstacleBox
        {
            Center = new Vector2(c.X, c.Z),
            AxisX = Vector2.UnitX,
            AxisZ = Vector2.UnitY,
            Half = new Vector2(s.X, s.Z),
            MinY = b.Min.Y,
            MaxY = b.Max.Y,
            Collider = collider,
        });
    }

    /// <summary>Adds the obstacle of a collider: a box collider as its oriented box (turned about y), any other by its world bounds.</summary>
    public void AddCollider(Collider collider)
    {
        if (collider is BoxCollider box && ObstacleBox.TryFromBox(collider.Transform.WorldMatrix, box.Center, box.Size, out var obstacle))
        {
            obstacle.Collider = collider;
            obstacle.CameraPasses = !collider.StopsCamera;
            Add(obstacle);
            return;
        }
        AddBounds(collider.WorldBounds, collider);
        _boxes[_count - 1].CameraPasses = !collider.StopsCamera;
    }

    private void BuildGrid()
    {
        _gridDirty = false;
        if (_visited.Length < _count)
        {
            _visited = new int[_boxes.Length];
        }
        if (_count == 0)
        {
            _nx = _nz = 0;
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (var i = 0; i < _count; i++)
        {
            Extent(in _boxes[i], out var lo, out var hi);
            minX = MathF.Min(minX, lo.X);
            minZ = MathF.Min(minZ, lo.Y);
            maxX = MathF.Max(maxX, hi.X);
            maxZ = MathF.Max(maxZ, hi.Y);
        }
        _cellSize = 8f;
        while ((maxX - minX) / _cellSize > 512 || (maxZ - minZ) / _cellSize > 512)
        {
            _cellSize *= 2;
        }
        _minX = minX;
        _minZ = minZ;
        _nx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / _cellSize) + 1);
        _nz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / _cellSize) + 1);
        var cells = _nx * _nz;
        var counts = new int[cells + 1];
        for (var i = 0; i < _count; i++)
        {
            CellRange(in _boxes[i], out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    counts[z * _nx + x + 1]++;
                }
            }
        }
        for (var c = 0; c < cells; c++)
        {
            counts[c + 1] += counts[c];
        }
        _cellStart = counts;
        _cellItems = new int[counts[cells]];
        var fill = new int[cells];
        for (var i = 0; i < _count; i++)
        {
            CellRange(in _boxes[i], out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = z * _nx + x;
                    _cellItems[_cellStart[c] + fill[c]++] = i;
                }
            }
        }
    }

    private static void Extent(in ObstacleBox b, out Vector2 lo, out Vector2 hi)
    {
        var ex = MathF.Abs(b.AxisX.X) * b.Half.X + MathF.Abs(b.AxisZ.X) * b.Half.Y;
        var ez = MathF.Abs(b.AxisX.Y) * b.Half.X + MathF.Abs(b.AxisZ.Y) * b.Half.Y;
        lo = new Vector2(b.Center.X - ex, b.Center.Y - ez);
        hi = new Vector2(b.Center.X + ex, b.Center.Y + ez);
    }

    private void CellRange(in ObstacleBox b, out int x0, out int z0, out int x1, out int z1)
    {
        Extent(in b, out var lo, out var hi);
        CellOf(lo, out x0, out z0);
        CellOf(hi, out x1, out z1);
    }

    private void CellOf(Vector2 p, out int x, out int z)
    {
        x = Math.Clamp((int)MathF.Floor((p.X - _minX) / _cellSize), 0, _nx - 1);
        z = Math.Clamp((int)MathF.Floor((p.Y - _minZ) / _cellSize), 0, _nz - 1);
    }

    /// <summary>Indices of the obstacles whose cells meet the rectangle; valid until the next query.</summary>
    public ReadOnlySpan<int> Query(Vector2 min, Vector2 max)
    {
        if (_gridDirty)
        {
            BuildGrid();
        }
        if (_count == 0)
        {
            return ReadOnlySpan<int>.Empty;
        }
        CellOf(min, out var x0, out var z0);
        CellOf(max, out var x1, out var z1);
        if (max.X < _minX || max.Y < _minZ || min.X > _minX + _nx * _cellSize || min.Y > _minZ + _nz * _cellSize)
        {
            return ReadOnlySpan<int>.Empty;
        }
        _stamp++;
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_visited);
            _stamp = 1;
        }
        var n = 0;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = z * _nx + x;
                for (var k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                {
                    var i = _cellItems[k];
                    if (_visited[i] == _stamp)
                    {
                        continue;
                    }
                    _visited[i] = _stamp;
                    if (n == _results.Length)
                    {
                        Array.Resize(ref _results, n * 2);
                    }
                    _results[n++] = i;
                }
            }
        }
        return new ReadOnlySpan<int>(_results, 0, n);
    }

    /// <summary>
    /// The deepest contact of an oriented rectangle (centre, unit right and forward axes, half
    /// width and half length) spanning <paramref name="minY"/>..<paramref name="maxY"/> with the obstacles.
    /// </summary>
    public bool FindDeepestContact(Vector2 center, Vector2 right, Vector2 forward, Vector2 half, float minY, float maxY, out ObstacleContact contact)
    {
        contact = default;
        var ex = MathF.Abs(right.X) * half.X + MathF.Abs(forward.X) * half.Y;
        var ez = MathF.Abs(right.Y) * half.X + MathF.Abs(forward.Y) * half.Y;
        var ids = Query(new Vector2(center.X - ex, center.Y - ez), new Vector2(center.X + ex, center.Y + ez));
        var found = false;
        for (var k = 0; k < ids.Length; k++)
        {
            ref readonly var b = ref _boxes[ids[k]];
            if (b.MaxY <= minY + StepHeight || b.MinY >= maxY)
            {
                continue;
            }
            if (Overlap(center, right, forward, half, in b, out var n, out var depth) && (!found || depth > contact.Depth))
            {
                found = true;
                contact.Normal = n;
                contact.Depth = depth;
                contact.Obstacle = ids[k];
                contact.Point = SupportPoint(center, right, forward, half, -n);
            }
        }
        return found;
    }

    private static Vector2 SupportPoint(Vector2 c, Vector2 u, Vector2 w, Vector2 half, Vector2 dir)
    {
        var du = Vector2.Dot(u, dir);
        var dw = Vector2.Dot(w, dir);
        var p = c;
        if (MathF.Abs(du) > 0.05f)
        {
            p += u * (MathF.Sign(du) * half.X);
        }
        if (MathF.Abs(dw) > 0.05f)
        {
            p += w * (MathF.Sign(dw) * half.Y);
        }
        return p;
    }

    /// <summary>Separating-axis test of two rectangles; the normal points from the obstacle toward the rectangle.</summary>
    private static bool Overlap(Vector2 c, Vector2 u, Vector2 w, Vector2 half, in ObstacleBox b, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        var d = b.Center - c;
        for (var axis = 0; axis < 4; axis++)
        {
            var a = axis switch { 0 => u, 1 => w, 2 => b.AxisX, _ => b.AxisZ };
            var ra = half.X * MathF.Abs(Vector2.Dot(u, a)) + half.Y * MathF.Abs(Vector2.Dot(w, a));
            var rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, a)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisZ, a));
            var dist = Vector2.Dot(d, a);
            var o = ra + rb - MathF.Abs(dist);
            if (o <= 0)
            {
                return false;
            }
            if (o < depth)
            {
                depth = o;
                normal = dist > 0 ? -a : a;
            }
        }
        return true;
    }

    /// <summary>
    /// Sweeps a ball of <paramref name="radius"/> from <paramref name="from"/> toward <paramref name="to"/>:
    /// the share of the way (0..1) it goes before it meets an obstacle, or 1. An obstacle the ball starts
    /// in is passed through, so a camera's line out of a car pressed against a wall is not stopped at once;
    /// so are the boxes the camera passes (<see cref="ObstacleBox.CameraPasses"/>).
    /// </summary>
    public float Sweep(Vector3 from, Vector3 to, float radius)
    {
        var lo = Vector3.Min(from, to) - new Vector3(radius);
        var hi = Vector3.Max(from, to) + new Vector3(radius);
        var ids = Query(new Vector2(lo.X, lo.Z), new Vector2(hi.X, hi.Z));
        var nearest = 1f;
        for (var k = 0; k < ids.Length; k++)
        {
            ref readonly var b = ref _boxes[ids[k]];
            if (b.CameraPasses || b.MaxY + radius < lo.Y || b.MinY - radius > hi.Y)
            {
                continue;
            }
            nearest = MathF.Min(nearest, SweepBox(in b, from, to, radius));
        }
        return nearest;
    }

    /// <summary>How far along from..to (0..1) a ball of <paramref name="radius"/> meets the box; 1 when it does not, or when it starts inside.</summary>
    public static float SweepBox(in ObstacleBox b, Vector3 from, Vector3 to, float radius)
    {
        var p = new Vector2(from.X, from.Z) - b.Center;
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        var enter = 0f;
        var exit = 1f;
        var inside = true;
        for (var axis = 0; axis < 3; axis++)
        {
            float start, move, min, max;
            if (axis == 2)
            {
                start = from.Y;
                move = to.Y - from.Y;
                min = b.MinY - radius;
                max = b.MaxY + radius;
            }
            else
            {
                var a = axis == 0 ? b.AxisX : b.AxisZ;
                var half = (axis == 0 ? b.Half.X : b.Half.Y) + radius;
                start = Vector2.Dot(p, a);
                move = Vector2.Dot(d, a);
                min = -half;
                max = half;
            }
            inside &= start > min && start < max;
            if (MathF.Abs(move) < 1e-7f)
            {
                if (start < min || start > max)
                {
                    return 1f;
                }
                continue;
            }
            var t0 = (min - start) / move;
            var t1 = (max - start) / move;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return 1f;
            }
        }
        return inside ? 1f : enter;
    }

    /// <summary>True when the rectangle overlaps any obstacle (tests and spawn checks).</summary>
    public bool Overlaps(Vector2 center, Vector2 right, Vector2 forward, Vector2 half, float minY, float maxY) =>
        FindDeepestContact(center, right, forward, half, minY, maxY, out _);
}
