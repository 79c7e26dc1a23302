/*
 * Holds one checked set of vertex and index arrays ready for drawing. The constructor rejects
 * arrays that don't fit together, then keeps the references it was given and works out the
 * bounding box. After array contents are edited in place, MarkChanged raises Version, which shows
 * an uploaded copy to be out of date.
 */
using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// A triangle mesh kept on the CPU: positions, normals, vertex colours and 16-bit indices
/// (at most 65,535 vertices). The window backend uploads it on first draw; <see cref="Version"/>
/// tells it when to upload again.
/// </summary>
public sealed class Mesh
{
    /// <summary>
    /// At this limit vertex numbers run from 0 to 65,534, so each one fits a ushort index.
    /// </summary>
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, ushort[] indices, Vector2[]? uvs = null)
    {
        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException($"{name}: {positions.Length} vertices, at most {MaxVertices}.");
        }
        if (normals.Length != positions.Length || colors.Length != positions.Length || (uvs != null && uvs.Length != positions.Length))
        {
            throw new ArgumentException($"{name}: vertex arrays differ in length.");
        }
        // Three indices make one triangle, and TriangleCount relies on this dividing evenly.
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"{name}: the index count is not a multiple of 3.");
        }
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Uvs = uvs;
        // Taken once, so Bounds describes the positions as they stood at construction, and
        // MarkChanged leaves it alone.
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Color[] Colors { get; }

    public Vector2[]? Uvs { get; }

    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    public (Vector3 Min, Vector3 Max) Bounds { get; }

    public int Version { get; private set; }

    /// <summary>Backend-owned handle of the uploaded copy.</summary>
    public object? GpuHandle { get; set; }

    public void MarkChanged() => Version++;

    private static (Vector3, Vector3) ComputeBounds(Vector3[] positions)
    {
        // With no first point to start from, an empty mesh gets a zero-size box at the origin.
        if (positions.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
