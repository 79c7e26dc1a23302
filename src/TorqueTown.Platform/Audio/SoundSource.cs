namespace TorqueTown.Platform.Audio;

/// <summary>
/// A sound made as it plays (an engine, a squeal, a hiss): the mixer asks it for mono samples at
/// 48 kHz, one block at a time, on the main thread. A source plays on at most one voice at a time.
/// </summary>
public abstract class SoundSource
{
    internal int _voice = -1;

    /// <summary>Fills <paramref name="samples"/> with the next mono samples, from -1 to 1.</summary>
    protected internal abstract void Render(Span<float> samples);

    /// <summary>True once the source has nothing more to play; its voice then ends.</summary>
    protected internal virtual bool HasEnded => false;

    /// <summary>True while a voice plays this source, fading out after a stop included.</summary>
    public bool IsPlaying => _voice >= 0;
}
