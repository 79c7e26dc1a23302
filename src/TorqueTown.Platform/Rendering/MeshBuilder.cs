using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// Builds meshes from boxes, cylinders, extruded outlines and quads, with flat normals and a
/// colour per part, so several parts merge into one draw.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals, colours and uvs grow in step, in AddVertex: entry i of each list
    /// describes vertex i.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<ushort> _indices = new();

    public int VertexCount => _positions.Count;

    /// <summary>Applied to every point and normal added from now on.</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    /// <summary>
    /// ToArray copies the lists, so the builder can be extended or cleared afterwards without
    /// touching the mesh.
    /// </summary>
    public Mesh Build(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray(), _uvs.ToArray());

    /// <summary>
    /// Empties the geometry only; Placement keeps its value for the next part.
    /// </summary>
    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
    }

    private ushort AddVertex(Vector3 p, Vector3 n, Color c, Vector2 uv)
    {
        // Checked before adding, so the last index handed out is 65,534 and the cast to ushort
        // below can't wrap.
        if (_positions.Count >= Mesh.MaxVertices)
        {
            throw new InvalidOperationException("A mesh holds at most 65,535 vertices.");
        }
        _positions.Add(Vector3.Transform(p, Placement));
        // TransformNormal ignores the translation in Placement, so moving a part doesn't tilt its
        // normals. Scaling can change their length, hence the normalising; a zero normal becomes
        // straight up, since dividing by its length would give NaN.
        var tn = Vector3.TransformNormal(n, Placement);
        _normals.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        _colors.Add(c);
        _uvs.Add(uv);
        return (ushort)(_positions.Count - 1);
    }

    /// <summary>The two triangles of the quad i0-i1-i2-i3.</summary>
    private void AddQuadIndices(ushort i0, ushort i1, ushort i2, ushort i3)
    {
        _indices.Add(i0);
        _indices.Add(i1);
        _indices.Add(i2);
        _indices.Add(i0);
        _indices.Add(i2);
        _indices.Add(i3);
    }

    /// <summary>The facing of the quad a-b-c-d (from its second triangle when the first has no area).</summary>
    private static Vector3 FlatNormal(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            n = Vector3.Cross(c - a, d - a);
        }
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>A flat quad a-b-c-d (counter-clockwise seen from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = FlatNormal(a, b, c, d);
        var i0 = AddVertex(a, n, color, new Vector2(0, 0));
        var i1 = AddVertex(b, n, color, new Vector2(1, 0));
        var i2 = AddVertex(c, n, color, new Vector2(1, 1));
        var i3 = AddVertex(d, n, color, new Vector2(0, 1));
        AddQuadIndices(i0, i1, i2, i3);
    }

    /// <summary>A quad a-b-c-d (counter-clockwise seen from the front) with a normal at each corner, for a surface shaded smooth across its quads.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Color color)
    {
        var i0 = AddVertex(a, na, color, new Vector2(0, 0));
        var i1 = AddVertex(b, nb, color, new Vector2(1, 0));
        var i2 = AddVertex(c, nc, color, new Vector2(1, 1));
        var i3 = AddVertex(d, nd, color, new Vector2(0, 1));
        AddQuadIndices(i0, i1, i2, i3);
    }

    /// <summary>
    /// A flat quad a-b-c-d (counter-clockwise seen from the front) whose texture coordinates run from
    /// <paramref name="uvA"/> at a to <paramref name="uvC"/> at c, so a repeating picture tiles across it.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvA, Vector2 uvC)
    {
        var n = FlatNormal(a, b, c, d);
        var i0 = AddVertex(a, n, color, uvA);
        var i1 = AddVertex(b, n, color, new Vector2(uvC.X, uvA.Y));
        var i2 = AddVertex(c, n, color, uvC);
        var i3 = AddVertex(d, n, color, new Vector2(uvA.X, uvC.Y));
        AddQuadIndices(i0, i1, i2, i3);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        _indices.Add(AddVertex(a, n, color, Vector2.Zero));
        _indices.Add(AddVertex(b, n, color, Vector2.UnitX));
        _indices.Add(AddVertex(c, n, color, Vector2.One));
    }

    /// <summary>An axis-aligned box centred at <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        var p = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // The bits of i pick the corner: bit 0 is x, bit 1 is y, bit 2 is z, and a set bit
            // means the positive side. So p[5], binary 101, sits at +x, -y, +z.
            p[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        Quad(p[4], p[5], p[7], p[6], color); // +z
        Quad(p[1], p[0], p[2], p[3], color); // -z
        Quad(p[5], p[1], p[3], p[7], color); // +x
        Quad(p[0], p[4], p[6], p[2], color); // -x
        Quad(p[2], p[6], p[7], p[3], color); // +y
        Quad(p[0], p[1], p[5], p[4], color); // -y
    }

    /// <summary>A cylinder along the x axis (a wheel), centred at <paramref name="center"/>.</summary>
    public void CylinderX(Vector3 center, float radius, float width, int segments, Color side, Color cap, bool smooth = true)
    {
        var hw = width * 0.5f;
        for (var i = 0; i < segments; i++)
        {
            // Angle 0 points to +y and grows towards +z. The last segment ends at a full turn,
            // which closes the ring.
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var y0 = MathF.Cos(a0) * radius;
            var z0 = MathF.Sin(a0) * radius;
            var y1 = MathF.Cos(a1) * radius;
            var z1 = MathF.Sin(a1) * radius;
            var l0 = center + new Vector3(-hw, y0, z0);
            var l1 = center + new Vector3(-hw, y1, z1);
            var r0 = center + new Vector3(hw, y0, z0);
            var r1 = center + new Vector3(hw, y1, z1);
            if (smooth)
            {
                // Radial normals at a segment's edges equal those of its neighbours there, so the
                // shading runs on without facets.
                var n0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
                var n1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
                var i0 = AddVertex(l0, n0, side, Vector2.Zero);
                var i1 = AddVertex(r0, n0, side, Vector2.UnitX);
                var i2 = AddVertex(r1, n1, side, Vector2.One);
                var i3 = AddVertex(l1, n1, side, Vector2.UnitY);
                // The order l0, r1, r0 and then l0, l1, r1 turns both triangles away from the
                // axis.
                _indices.Add(i0);
                _indices.Add(i2);
                _indices.Add(i1);
                _indices.Add(i0);
                _indices.Add(i3);
                _indices.Add(i2);
            }
            else
            {
                Quad(l0, l1, r1, r0, side);
            }
            Triangle(center + new Vector3(hw, 0, 0), r0, r1, cap);
            // The rim points are swapped compared with the +x cap, so this one faces -x.
            Triangle(center + new Vector3(-hw, 0, 0), l1, l0, cap);
        }
    }

    /// <summary>
    /// A side outline in the y-z plane (a car's profile) extruded across x from -halfWidth to
    /// +halfWidth; the top edges pull in by <paramref name="topInset"/> for a rounded look.
    /// Outline points are (z, y); either winding works.
    /// </summary>
    public void ExtrudeProfile(IReadOnlyList<Vector2> points, float halfWidth, Color color, float topInset = 0f, float baseHeight = 0f)
    {
        // Works on a copy, because the reversal below must not reorder the caller's list.
        var outline = new List<Vector2>(points);
        var area = 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            // This sums to twice the signed area. The square (0,0), (1,0), (1,1), (0,1) gives 0 +
            // 1 + 1 + 0 = 2, which is positive, so it gets reversed.
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area > 0)
        {
            // Faces point outward when the outline runs clockwise in (z, y).
            outline.Reverse();
        }
        var n = outline.Count;
        // Half width at a point's height: full at or below baseHeight, narrowing evenly to
        // halfWidth - topInset at the highest point. With halfWidth 1, topInset 0.2, baseHeight 0
        // and a top at 2, a point at height 1 gets 0.9. The 0.01 floor avoids dividing by zero for
        // an outline with no height above the base.
        float Inset(Vector2 p) => topInset <= 0 ? halfWidth : halfWidth - topInset * Math.Clamp((p.Y - baseHeight) / MathF.Max(0.01f, MaxY(outline) - baseHeight), 0, 1);
        for (var i = 0; i < n; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % n];
            var w0 = Inset(p0);
            var w1 = Inset(p1);
            // Each outline edge becomes a band from +x to -x; the modulo joins the last point to
            // the first.
            Quad(new Vector3(w0, p0.Y, p0.X), new Vector3(-w0, p0.Y, p0.X), new Vector3(-w1, p1.Y, p1.X), new Vector3(w1, p1.Y, p1.X), color);
        }
        // Side faces as a triangle fan from the centroid (outlines here are star-shaped about it).
        var centroid = Vector2.Zero;
        foreach (var p in outline)
        {
            centroid += p;
        }
        // This is the average of the points, not the centre of area, so closely spaced points pull
        // it their way.
        centroid /= n;
        var wc = Inset(centroid);
        for (var i = 0; i < n; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % n];
            Triangle(new Vector3(wc, centroid.Y, centroid.X), new Vector3(Inset(p0), p0.Y, p0.X), new Vector3(Inset(p1), p1.Y, p1.X), color);
            // Mirrored to -x with p0 and p1 swapped, since mirroring alone would turn the face
            // inward.
            Triangle(new Vector3(-wc, centroid.Y, centroid.X), new Vector3(-Inset(p1), p1.Y, p1.X), new Vector3(-Inset(p0), p0.Y, p0.X), color);
        }
    }

    private static float MaxY(IReadOnlyList<Vector2> outline)
    {
        // Starts at the lowest float so that outlines entirely below zero still give their true
        // maximum.
        var m = float.MinValue;
        foreach (var p in outline)
        {
            m = MathF.Max(m, p.Y);
        }
        return m;
    }

    /// <summary>A flat disc facing +y.</summary>
    public void DiscY(Vector3 center, float radius, int segments, Color color)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            // The later angle comes first because x runs towards z as the angle grows; the other
            // order would face the disc down.
            Triangle(center, center + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius), center + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius), color);
        }
    }

    /// <summary>A cylinder along y (a stand, a lamp post, a tree trunk).</summary>
    public void CylinderY(Vector3 baseCenter, float radius, float height, int segments, Color side, Color top)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * radius;
            var b1 = baseCenter + d1 * radius;
            var t0 = b0 + new Vector3(0, height, 0);
            var t1 = b1 + new Vector3(0, height, 0);
            // Each segment costs four side vertices plus three for the top, so 12 segments use 84
            // of the mesh's allowance.
            var i0 = AddVertex(b0, d0, side, Vector2.Zero);
            var i1 = AddVertex(b1, d1, side, Vector2.UnitX);
            var i2 = AddVertex(t1, d1, side, Vector2.One);
            var i3 = AddVertex(t0, d0, side, Vector2.UnitY);
            _indices.Add(i0);
            _indices.Add(i2);
            _indices.Add(i1);
            _indices.Add(i0);
            _indices.Add(i3);
            _indices.Add(i2);
        }
        // Only the top is closed; the underside stays open.
        DiscY(baseCenter + new Vector3(0, height, 0), radius, segments, top);
    }
}
