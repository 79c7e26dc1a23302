using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Animation;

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
