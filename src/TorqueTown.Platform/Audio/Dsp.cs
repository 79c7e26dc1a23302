namespace TorqueTown.Platform.Audio;

/// <summary>A small deterministic white-noise generator (xorshift32): values from -1 up to 1.</summary>
internal struct NoiseGenerator
{
    private uint _state;

    public NoiseGenerator(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (int)x * (1f / 2147483648f);
    }
}

/// <summary>Coefficients shared by the sound sources and the synthesised clips.</summary>
internal static class Dsp
{
    public const float SampleRate = AudioMixer.SampleRate;

    /// <summary>Per-sample step of a one-pole glide that covers about 63% of a change in <paramref name="seconds"/>.</summary>
    public static float Glide(float seconds) => seconds <= 0 ? 1f : 1f - MathF.Exp(-1f / (seconds * SampleRate));

    /// <summary>Per-sample coefficient of a one-pole low-pass at <paramref name="hertz"/>.</summary>
    public static float LowPass(float hertz) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hertz, 1f, SampleRate * 0.45f) / SampleRate);

    public static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}

/// <summary>
/// A state-variable filter (the trapezoidal form, stable while its frequency moves): one input,
/// low-pass, band-pass and high-pass outputs.
/// </summary>
internal struct StateVariableFilter
{
    private float _a1, _a2, _a3, _k;
    private float _ic1, _ic2;

    public void Set(float hertz, float q)
    {
        var g = MathF.Tan(MathF.PI * Math.Clamp(hertz, 10f, Dsp.SampleRate * 0.45f) / Dsp.SampleRate);
        _k = 1f / Math.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>Filters one sample; returns the band-pass output and gives the low-pass one.</summary>
    public float BandPass(float input, out float lowPass)
    {
        var v3 = input - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        lowPass = v2;
        return v1;
    }

    public float HighPass(float input)
    {
        var band = BandPass(input, out var low);
        return input - _k * band - low;
    }
}
