using System.Numerics;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// The few lamps (or headlights) a view lights its surfaces with: of every light of one kind that
/// shines in the scene, the ones nearest a point, nearest first. The lit shader takes a handful of
/// them; the rest are too far off to show. Choosing reuses its own arrays, so it allocates nothing.
/// </summary>
public sealed class NearestLights
{
    private readonly Light[] _chosen;
    private readonly float[] _distance;

    public NearestLights(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _chosen = new Light[capacity];
        _distance = new float[capacity];
    }

    /// <summary>How many lights the last choice kept.</summary>
    public int Count { get; private set; }

    public int Capacity => _chosen.Length;

    /// <summary>How far the <paramref name="index"/>th nearest light of the last choice is from the point it was chosen by.</summary>
    public float DistanceOf(int index) => index < Count ? _distance[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The <paramref name="index"/>th nearest light of the last choice.</summary>
    public Light this[int index] => index < Count ? _chosen[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// Keeps the lights of <paramref name="kind"/> nearest <paramref name="from"/> that shine under
    /// <paramref name="nightFactor"/> and whose reach comes within <paramref name="within"/> metres
    /// of it; returns how many.
    /// </summary>
    public int Choose(IReadOnlyList<Light> lights, LightKind kind, Vector3 from, float nightFactor, float within = float.MaxValue)
    {
        Array.Clear(_chosen);
        var count = 0;
        var capacity = _chosen.Length;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Kind != kind || light.Range <= 0f || light.IntensityAt(nightFactor) <= 0f)
            {
                continue;
            }
            var d = Vector3.Distance(light.Position, from);
            if (d - light.Range > within || (count == capacity && d >= _distance[count - 1]))
            {
                continue;
            }
            // Insertion into the short list, nearest first; the farthest falls off a full list.
            var at = count < capacity ? count++ : capacity - 1;
            while (at > 0 && _distance[at - 1] > d)
            {
                _chosen[at] = _chosen[at - 1];
                _distance[at] = _distance[at - 1];
                at--;
            }
            _chosen[at] = light;
            _distance[at] = d;
        }
        Count = count;
        return count;
    }

    /// <summary>The first directional light of <paramref name="lights"/> (the sun or the moon), or null.</summary>
    public static Light? Sun(IReadOnlyList<Light> lights)
    {
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].Kind == LightKind.Directional)
            {
                return lights[i];
            }
        }
        return null;
    }
}
