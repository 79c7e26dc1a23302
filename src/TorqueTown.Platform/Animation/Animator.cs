using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Animation;

/// <summary>A key of a transform track: where an object is at a moment of a clip.</summary>
public readonly record struct TransformKey(float Time, Vector3 Position, Quaternion Rotation);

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
                t = t * t * (3f - 2f * t);
                return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
            }
        }
        var last = keys[^1];
        return (last.Position, last.Rotation);
    }
}

/// <summary>An event inside a clip: at its time the animator calls the named operation on its object's components.</summary>
public readonly record struct ClipEvent(float Time, string Operation);

/// <summary>A named animation: tracks that move objects over <see cref="Length"/> seconds, and events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, IEnumerable<TransformTrack> tracks, IEnumerable<ClipEvent>? events = null)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        Tracks = tracks.ToArray();
        Events = (events ?? Array.Empty<ClipEvent>()).OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }

    public float Length { get; }

    public TransformTrack[] Tracks { get; }

    public ClipEvent[] Events { get; }
}

/// <summary>
/// The animation layer of an object: triggers start clips, clips move the tree on game time and
/// fire their events, and the end of a clip is reported (the <see cref="ClipEnded"/> event and the
/// "OnClipEnded" operation on the object's components with the clip's name).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Which clip each trigger starts.</summary>
    public Dictionary<string, AnimationClip> Transitions = new(StringComparer.Ordinal);

    private readonly Queue<string> _triggers = new();
    private readonly List<(Transform? Target, TransformTrack Track)> _bound = new();
    private AnimationClip? _clip;
    private float _time;
    private int _nextEvent;

    public string? CurrentClip => _clip?.Name;

    public bool IsPlaying => _clip != null;

    /// <summary>Raised with the clip's name when a clip reaches its end.</summary>
    public event Action<string>? ClipEnded;

    /// <summary>Fires a trigger; it takes effect in the next frame step. Unknown triggers are ignored.</summary>
    public void SetTrigger(string trigger) => _triggers.Enqueue(trigger);

    public void ResetTrigger(string trigger)
    {
        var keep = _triggers.Where(t => t != trigger).ToList();
        _triggers.Clear();
        foreach (var t in keep)
        {
            _triggers.Enqueue(t);
        }
    }

    protected internal override void OnFrame() => Advance(Engine.Clock.DeltaTime);

    /// <summary>Steps the layer by <paramref name="dt"/> seconds (the frame hook does this with the frame time).</summary>
    public void Advance(float dt)
    {
        while (_triggers.Count > 0)
        {
            var trigger = _triggers.Dequeue();
            if (Transitions.TryGetValue(trigger, out var clip))
            {
                Play(clip);
            }
        }
        if (_clip == null)
        {
            return;
        }
        _time += dt;
        Apply(MathF.Min(_time, _clip.Length));
        while (_nextEvent < _clip.Events.Length && _clip.Events[_nextEvent].Time <= _time)
        {
            SceneObject.Send(_clip.Events[_nextEvent].Operation);
            _nextEvent++;
        }
        if (_time >= _clip.Length)
        {
            var ended = _clip.Name;
            _clip = null;
            ClipEnded?.Invoke(ended);
            SceneObject.Send("OnClipEnded", ended);
        }
    }

    private void Play(AnimationClip clip)
    {
        _clip = clip;
        _time = 0;
        _nextEvent = 0;
        _bound.Clear();
        foreach (var track in clip.Tracks)
        {
            _bound.Add((track.Path.Length == 0 ? Transform : Transform.Find(track.Path), track));
        }
    }

    private void Apply(float time)
    {
        foreach (var (target, track) in _bound)
        {
            if (target == null)
            {
                continue;
            }
            var (position, rotation) = track.Sample(time);
            target.LocalPosition = position;
            target.LocalRotation = rotation;
        }
    }
}
