using System.Numerics;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Raylib;

/// <summary>One surface a view draws: the renderer with one of its materials, where it stands, how far it is.</summary>
internal readonly struct SurfaceDraw(MeshRenderer renderer, Material material, Matrix4x4 world, float distance, float near)
{
    public readonly MeshRenderer Renderer = renderer;
    public readonly Material Material = material;
    public readonly Matrix4x4 World = world;

    /// <summary>What the list is ordered by: the distance to the surface's middle.</summary>
    public readonly float Distance = distance;

    /// <summary>How far its nearest point is: what the lit program it is drawn with must reach.</summary>
    public readonly float Near = near;
}

/// <summary>
/// A view's surfaces of one kind, kept in order by distance as they come (insertion: a view holds a
/// few dozen), nearest or farthest first; equal distances keep the order they came in. It grows as
/// needed and keeps its array, so a frame adds nothing to collect.
/// </summary>
internal sealed class DrawList(bool nearestFirst, int capacity)
{
    private SurfaceDraw[] _items = new SurfaceDraw[capacity];

    public int Count { get; private set; }

    public ref readonly SurfaceDraw this[int index] => ref _items[index];

    public void Add(in SurfaceDraw draw)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        var i = Count++;
        while (i > 0 && (nearestFirst ? _items[i - 1].Distance > draw.Distance : _items[i - 1].Distance < draw.Distance))
        {
            _items[i] = _items[i - 1];
            i--;
        }
        _items[i] = draw;
    }

    /// <summary>Empties the list and lets go of the renderers and materials it held.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}
