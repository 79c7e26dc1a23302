namespace TorqueTown.Platform.Animation;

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
