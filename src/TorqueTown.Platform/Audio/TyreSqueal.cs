using System.Runtime.CompilerServices;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// Tyres losing grip: a wavering, chattering screech over a band of rubber noise. Set
/// <see cref="IntensitySource.Intensity"/> (0 silent to 1 a full slide) every frame; it swells
/// quickly and dies away a little slower, and the pitch climbs as the slide gets harder.
/// </summary>
public sealed class TyreSqueal : IntensitySource
{
    private readonly float _wanderGlide = Dsp.Glide(0.03f);
    private NoiseGenerator _noise;
    private StateVariableFilter _band;
    private float _phase;
    private float _wander;
    private float _wanderTarget;
    private int _untilWander;
    private float _chatterCos = 1f;
    private float _chatterSin;

    internal TyreSqueal(uint seed)
        : base(attackSeconds: 0.04f, releaseSeconds: 0.09f)
    {
        _noise = new NoiseGenerator(seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void Shape(Span<float> levels)
    {
        var start = levels[0];
        var pitch = (820f + 380f * start) / AudioMixer.SampleRate;
        _band.Set(1250f + 500f * start, 5f);
        // The rubber chatters about 13 times a second: a rotating phasor, renormalised each block.
        var turn = 2f * MathF.PI * 13f / AudioMixer.SampleRate;
        var (turnSin, turnCos) = MathF.SinCos(turn);
        var norm = 1f / MathF.Sqrt(_chatterCos * _chatterCos + _chatterSin * _chatterSin);
        var chatterCos = _chatterCos * norm;
        var chatterSin = _chatterSin * norm;
        var phase = _phase;
        var wander = _wander;
        for (var k = 0; k < levels.Length; k++)
        {
            var level = levels[k];
            if (--_untilWander <= 0)
            {
                _untilWander = 1800 + (int)(1200f * (_noise.Next() + 1f));
                _wanderTarget = _noise.Next();
            }
            wander += (_wanderTarget - wander) * _wanderGlide;
            phase += pitch * (1f + 0.035f * wander);
            if (phase >= 1f)
            {
                phase -= 1f;
            }
            var (sin, cos) = MathF.SinCos(2f * MathF.PI * phase);
            // Second and third harmonics from the first: sin 2x = 2 sin x cos x, sin 3x = sin x (3 - 4 sin² x).
            var tone = sin + 0.32f * (2f * sin * cos) + 0.14f * sin * (3f - 4f * sin * sin);
            var rubber = _band.BandPass(_noise.Next(), out _);
            var c = chatterCos * turnCos - chatterSin * turnSin;
            chatterSin = chatterSin * turnCos + chatterCos * turnSin;
            chatterCos = c;
            var chatter = 0.72f + 0.28f * chatterSin;
            levels[k] = (tone * 0.55f + rubber * 1.2f) * level * MathF.Sqrt(level) * chatter * 0.3f;
        }
        _phase = phase;
        _wander = wander;
        _chatterCos = chatterCos;
        _chatterSin = chatterSin;
    }
}
