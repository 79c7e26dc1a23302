/*
 * Keeps one object's keys in time order and turns a clip time into the local position and rotation
 * that the animator writes to its target on each step.
 */
using System.Numerics;

namespace TorqueTown.Platform.Animation;

/// <summary>Moves one object of the animated tree (by path from the animator's object; "" for the object itself).</summary>
public sealed class TransformTrack
{
    public TransformTrack(string path, params TransformKey[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }
        Path = path;
        // Sample's forward scan relies on this order; the sort is stable, so keys with equal times
        // stay as given.
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }

    public TransformKey[] Keys { get; }

    /// <summary>The placement at <paramref name="time"/>, eased between keys.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
        {
            return (keys[0].Position, keys[0].Rotation);
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var t = (time - a.Time) / MathF.Max(1e-5f, b.Time - a.Time);
                // Smoothstep: 0.25 becomes 0.15625 and 0.5 stays 0.5, so motion comes to rest at
                // every key.
                t = t * t * (3f - 2f * t);
                return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
            }
        }
        // Past the last key the pose holds, so a track may end before its clip.
        var last = keys[^1];
        return (last.Position, last.Rotation);
    }
}
