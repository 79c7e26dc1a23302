using System.Runtime.CompilerServices;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// One cycle of an engine's sound (two firings, so the half orders that make an engine sound
/// uneven fit in), soft for a closed throttle and bright for full load, with the same phases so
/// the two blend without cancelling. Built once per cylinder count and kept by the sound library.
/// </summary>
internal sealed class EngineWaveTables
{
    public const int Size = 2048;
    private const int Harmonics = 32;

    public EngineWaveTables(int cylinders)
    {
        Cylinders = cylinders;
        Soft = new float[Size + 1];
        Hard = new float[Size + 1];
        var noise = new NoiseGenerator((uint)(0x5EED0 + cylinders * 7919));
        // Fewer cylinders fire less evenly: their half orders are stronger.
        var uneven = Math.Clamp(4f / cylinders, 0.5f, 2f);
        for (var k = 1; k <= Harmonics; k++)
        {
            var phase = noise.Next() * MathF.PI;
            double soft, hard;
            if (k % 2 == 0)
            {
                var order = k / 2.0;
                soft = 1.0 / Math.Pow(order, 1.2);
                // The exhaust resonates around the third and fourth firing orders under load.
                hard = 1.0 / Math.Pow(order, 0.95) * (1.0 + 0.7 * Math.Exp(-(order - 3.5) * (order - 3.5) / 2.5));
            }
            else
            {
                var order = k / 2.0;
                soft = 0.10 * uneven / Math.Pow(order, 1.4);
                hard = 0.16 * uneven / Math.Pow(order, 1.0);
            }
            for (var i = 0; i < Size; i++)
            {
                var s = (float)Math.Sin(2 * Math.PI * k * i / Size + phase);
                Soft[i] += (float)soft * s;
                Hard[i] += (float)hard * s;
            }
        }
        Normalise(Soft);
        Normalise(Hard);
    }

    public int Cylinders { get; }

    /// <summary>Size + 1 samples; the last repeats the first, so lookups can interpolate without wrapping.</summary>
    public float[] Soft { get; }

    public float[] Hard { get; }

    private static void Normalise(float[] table)
    {
        var peak = 0f;
        for (var i = 0; i < Size; i++)
        {
            peak = Math.Max(peak, Math.Abs(table[i]));
        }
        for (var i = 0; i < Size; i++)
        {
            table[i] /= peak;
        }
        table[Size] = table[0];
    }
}

/// <summary>
/// A running engine: set <see cref="Rpm"/> and <see cref="Load"/> (the throttle, 0 to 1) every
/// frame; both glide over a few tens of milliseconds, so sudden changes (a gear change) never
/// click. The note's fundamental is the firing rate, Rpm / 60 × Cylinders / 2; load makes it
/// brighter, louder and rougher. Each firing carries a little combustion noise and every cycle
/// varies slightly, so it sounds like an engine and not like an organ.
/// </summary>
public sealed class EngineTone : SoundSource
{
    public const float MinimumRpm = 100f;
    public const float MaximumRpm = 15000f;

    private readonly EngineWaveTables _tables;
    private readonly float _rpmGlide = Dsp.Glide(0.03f);
    private readonly float _loadGlide = Dsp.Glide(0.05f);
    private readonly float _cycleGlide = Dsp.Glide(0.004f);
    private readonly float _cyclesPerRpmSample;
    private NoiseGenerator _noise;
    private bool _primed;
    private float _targetRpm = 900f;
    private float _targetLoad;
    private float _rpm;
    private float _load;
    private float _phase;
    private float _cycleGain = 1f;
    private float _cycleGainTarget = 1f;
    private float _cycleSpeed = 1f;
    private float _combustion;
    private float _combustion2;
    private float _output;

    internal EngineTone(EngineWaveTables tables, uint seed)
    {
        _tables = tables;
        _noise = new NoiseGenerator(seed);
        // One table cycle is two firings: Rpm / 60 × Cylinders / 2 / 2 cycles a second.
        _cyclesPerRpmSample = tables.Cylinders / (240f * AudioMixer.SampleRate);
    }

    public int Cylinders => _tables.Cylinders;

    /// <summary>Engine revolutions per minute (100 to 15,000).</summary>
    public float Rpm
    {
        get => _targetRpm;
        set => _targetRpm = float.IsNaN(value) ? MinimumRpm : Math.Clamp(value, MinimumRpm, MaximumRpm);
    }

    /// <summary>How hard the engine works, 0 (coasting) to 1 (full throttle).</summary>
    public float Load
    {
        get => _targetLoad;
        set => _targetLoad = Dsp.Clamp01(value);
    }

    /// <summary>The firing rate the note is heading for, in hertz.</summary>
    public float FiringFrequency => _targetRpm / 60f * Cylinders / 2f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void Render(Span<float> samples)
    {
        if (!_primed)
        {
            _primed = true;
            _rpm = _targetRpm;
            _load = _targetLoad;
        }
        var soft = _tables.Soft;
        var hard = _tables.Hard;
        var targetRpm = _targetRpm;
        var targetLoad = _targetLoad;
        var rpm = _rpm;
        var load = _load;
        var phase = _phase;
        var combustion = _combustion;
        var combustion2 = _combustion2;
        var output = _output;
        var cycleGain = _cycleGain;
        // Filters follow the block's starting state; a block is a few milliseconds.
        var brightness = Dsp.LowPass(900f + 5200f * load + rpm * 0.25f);
        var combustionColour = Dsp.LowPass(1500f + 2500f * load);
        for (var k = 0; k < samples.Length; k++)
        {
            rpm += (targetRpm - rpm) * _rpmGlide;
            load += (targetLoad - load) * _loadGlide;
            phase += rpm * _cyclesPerRpmSample * _cycleSpeed;
            if (phase >= 1f)
            {
                phase -= (int)phase;
                _cycleGainTarget = 1f + 0.08f * _noise.Next();
                _cycleSpeed = 1f + 0.006f * _noise.Next();
            }
            cycleGain += (_cycleGainTarget - cycleGain) * _cycleGlide;
            var position = phase * EngineWaveTables.Size;
            var index = (int)position;
            var t = position - index;
            var s = soft[index] + (soft[index + 1] - soft[index]) * t;
            var h = hard[index] + (hard[index + 1] - hard[index]) * t;
            var tone = s + (h - s) * load;

            // Each firing starts with a burst of combustion noise that dies away before the next.
            var firing = phase * 2f;
            firing -= (int)firing;
            var pulse = 1f - firing;
            pulse *= pulse;
            pulse *= pulse;
            combustion += (_noise.Next() - combustion) * combustionColour;
            combustion2 += (combustion - combustion2) * combustionColour;
            var y = (tone * 0.8f + combustion2 * pulse * (0.5f + 1.0f * load)) * cycleGain;
            output += (y - output) * brightness;
            samples[k] = output * (0.45f + 0.4f * load) * (0.85f + 0.15f * Math.Min(rpm / 7000f, 1.5f));
        }
        _rpm = rpm;
        _load = load;
        _phase = phase;
        _combustion = combustion;
        _combustion2 = combustion2;
        _output = output;
        _cycleGain = cycleGain;
    }
}
