using System.Runtime.CompilerServices;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// Metal dragged along a wall: a harsh, grinding rasp of two resonant bands over gritty noise,
/// jittering as the panel catches and lets go. Set <see cref="IntensitySource.Intensity"/> (0 silent
/// to 1 a fast scrape) every frame; it bites at once and dies quickly, and climbs in pitch with it.
/// </summary>
public sealed class MetalScrape : IntensitySource
{
    private readonly float _gritGlide = Dsp.Glide(0.004f);
    private NoiseGenerator _noise;
    private StateVariableFilter _low;
    private StateVariableFilter _high;
    private float _grit;
    private float _gritTarget = 1f;
    private int _untilCatch;

    internal MetalScrape(uint seed)
        : base(attackSeconds: 0.02f, releaseSeconds: 0.07f)
    {
        _noise = new NoiseGenerator(seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void Shape(Span<float> levels)
    {
        var start = levels[0];
        _low.Set(900f + 600f * start, 9f);
        _high.Set(3100f + 1400f * start, 7f);
        for (var k = 0; k < levels.Length; k++)
        {
            if (--_untilCatch <= 0)
            {
                // The panel catches and slips about forty times a second.
                _untilCatch = 600 + (int)(900f * (_noise.Next() + 1f));
                _gritTarget = 0.45f + 0.55f * MathF.Abs(_noise.Next());
            }
            _grit += (_gritTarget - _grit) * _gritGlide;
            var n = _noise.Next();
            var ring = _low.BandPass(n, out _) * 1.6f + _high.BandPass(n, out _) * 1.1f;
            var level = levels[k];
            levels[k] = (ring + n * 0.12f) * _grit * level * 0.55f;
        }
    }
}
