/*
 * Turns each block of intensity levels into sound in place, mixing band-passed noise with a
 * low-passed roar made from the same noise sample. Filter, roar and flutter state live in fields,
 * so consecutive blocks join without a step.
 */
using System.Runtime.CompilerServices;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// The nitro's rush: a broad hiss over a low roar. Set <see cref="IntensitySource.Intensity"/>
/// (0 off to 1 full boost); it comes on quickly and trails off.
/// </summary>
public sealed class NitroHiss : IntensitySource
{
    private readonly float _roarColour = Dsp.LowPass(160f);
    private readonly float _flutterGlide = Dsp.Glide(0.02f);
    private NoiseGenerator _noise;
    private StateVariableFilter _hiss;
    private float _roar1;
    private float _roar2;
    private float _flutter = 1f;
    private float _flutterTarget = 1f;
    private int _untilFlutter;

    internal NitroHiss(uint seed)
        : base(attackSeconds: 0.06f, releaseSeconds: 0.2f)
    {
        _noise = new NoiseGenerator(seed);
        _hiss.Set(4200f, 0.6f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void Shape(Span<float> levels)
    {
        for (var k = 0; k < levels.Length; k++)
        {
            // The counter starts at zero, so the first sample already draws a target. A noise
            // value of 0 gives 1500 samples, about 31 ms at 48 kHz, and a target of 0.85.
            if (--_untilFlutter <= 0)
            {
                _untilFlutter = 900 + (int)(600f * (_noise.Next() + 1f));
                _flutterTarget = 0.85f + 0.15f * _noise.Next();
            }
            _flutter += (_flutterTarget - _flutter) * _flutterGlide;
            var n = _noise.Next();
            var hiss = _hiss.BandPass(n, out _);
            // Two one-pole low-passes in series cut the highs more steeply than one would.
            _roar1 += (n - _roar1) * _roarColour;
            _roar2 += (_roar1 - _roar2) * _roarColour;
            // The old value is this sample's loudness, so it must be read before being
            // overwritten.
            levels[k] = (hiss * 0.5f + _roar2 * 3f) * levels[k] * _flutter * 0.5f;
        }
    }
}
