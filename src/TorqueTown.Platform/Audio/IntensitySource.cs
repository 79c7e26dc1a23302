using System.Runtime.CompilerServices;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// A sound that swells with an <see cref="Intensity"/> from 0 to 1, set every frame: its level
/// follows quickly going up and a little slower coming down, and at 0 it is silent and nearly free.
/// </summary>
public abstract class IntensitySource : SoundSource
{
    private readonly float _attack;
    private readonly float _release;
    private float _intensity;

    private protected IntensitySource(float attackSeconds, float releaseSeconds)
    {
        _attack = Dsp.Glide(attackSeconds);
        _release = Dsp.Glide(releaseSeconds);
    }

    /// <summary>0 silent to 1 full.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = Dsp.Clamp01(value);
    }

    private float Level { get; set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal sealed override void Render(Span<float> samples)
    {
        var target = _intensity;
        if (target == 0f && Level < 1e-5f)
        {
            Level = 0f;
            samples.Clear();
            return;
        }
        var level = Level;
        for (var k = 0; k < samples.Length; k++)
        {
            level += (target - level) * (target > level ? _attack : _release);
            samples[k] = level;
        }
        Level = level;
        Shape(samples);
    }

    /// <summary>Replaces each sample's level (already in <paramref name="samples"/>) with the sound at that level.</summary>
    private protected abstract void Shape(Span<float> levels);
}
