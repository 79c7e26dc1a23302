namespace TorqueTown.Platform.Audio;

/// <summary>
/// A playing sound. Stale handles (the sound ended, or its voice went to another sound) do
/// nothing, and so does the default handle, so a game can keep one without checking it.
/// </summary>
public readonly struct SoundHandle
{
    private readonly AudioMixer? _mixer;
    private readonly int _voice;
    private readonly int _generation;

    internal SoundHandle(AudioMixer mixer, int voice, int generation)
    {
        _mixer = mixer;
        _voice = voice;
        _generation = generation;
    }

    /// <summary>A handle that plays nothing.</summary>
    public static SoundHandle None => default;

    /// <summary>True until the sound ends or is stopped.</summary>
    public bool IsPlaying => _mixer != null && _mixer.IsPlaying(_voice, _generation);

    /// <summary>Loudness from 0 to 2 (1 as recorded); changes glide over a few milliseconds.</summary>
    public void SetVolume(float volume) => _mixer?.SetVolume(_voice, _generation, volume);

    /// <summary>Playback speed of a sampled sound (2 = an octave up); sound sources set their own pitch.</summary>
    public void SetPitch(float pitch) => _mixer?.SetPitch(_voice, _generation, pitch);

    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    public void SetPan(float pan) => _mixer?.SetPan(_voice, _generation, pan);

    /// <summary>Fades the sound out over <paramref name="fadeSeconds"/> (at least a few milliseconds, so it never clicks) and ends it.</summary>
    public void Stop(float fadeSeconds = 0.02f) => _mixer?.Stop(_voice, _generation, fadeSeconds);

    /// <summary>Lets a loop or a source play on when the scene changes (they end with their scene otherwise).</summary>
    public void KeepAcrossScenes() => _mixer?.SetOwner(_voice, _generation, null);
}
