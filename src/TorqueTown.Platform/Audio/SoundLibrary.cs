namespace TorqueTown.Platform.Audio;

/// <summary>
/// The game's synthesised sounds, made in code the first time each is asked for (or all at once
/// with <see cref="Prepare"/>, or on a worker thread with <see cref="PrepareInBackground"/>) and
/// kept for the life of the engine. Every sound comes out the same on every run: their noise is
/// seeded. Making them all takes some tens of milliseconds; asking for one already made is free.
/// </summary>
public sealed class SoundLibrary
{
    public const int ThumpVariants = 3;

    private const int Chime = 0;
    private const int Beep = 1;
    private const int FinalBeep = 2;
    private const int Complete = 3;
    private const int Failed = 4;
    private const int Click = 5;
    private const int Garage = 6;
    private const int Purchase = 7;
    private const int FirstThump = 8;
    private const int ClipCount = FirstThump + ThumpVariants;

    private readonly Synth _synth = new();
    private readonly object _gate = new();
    private readonly AudioClip?[] _clips = new AudioClip?[ClipCount];
    private readonly object[] _slotGates = Enumerable.Range(0, ClipCount).Select(_ => new object()).ToArray();
    private readonly EngineWaveTables?[] _engines = new EngineWaveTables?[17];
    private Task? _preparing;

    /// <summary>A struck bell's partials: frequency ratio, amplitude, decay time; the upper two are slightly out of tune, as a bell's are.</summary>
    private readonly (float Ratio, float Amplitude, float Decay)[] _bell =
    {
        (1f, 1f, 0.55f),
        (2f, 0.35f, 0.3f),
        (3f, 0.18f, 0.18f),
        (4.16f, 0.1f, 0.1f),
        (5.43f, 0.05f, 0.07f),
    };

    /// <summary>Harmonic amplitudes (first, second, ...) of a soft brass tone.</summary>
    private readonly float[] _softBrass = { 1f, 0.45f, 0.24f, 0.16f, 0.1f, 0.06f, 0.04f };

    internal SoundLibrary()
    {
    }

    /// <summary>Two bright bell notes a fifth apart, rising: a checkpoint is passed.</summary>
    public AudioClip CheckpointChime => Get(Chime);

    /// <summary>A short soft beep for each count of the countdown.</summary>
    public AudioClip CountdownBeep => Get(Beep);

    /// <summary>The longer, octave-higher beep of "go".</summary>
    public AudioClip CountdownFinalBeep => Get(FinalBeep);

    /// <summary>A rising major arpeggio into a held chord with a sparkle on top.</summary>
    public AudioClip LevelComplete => Get(Complete);

    /// <summary>Four falling notes, the last one wavering: the level is lost.</summary>
    public AudioClip LevelFailed => Get(Failed);

    /// <summary>A soft, short tick for buttons.</summary>
    public AudioClip UiClick => Get(Click);

    /// <summary>A bright coin ring over a quick shake, rising a fourth then an octave: something is bought.</summary>
    public AudioClip PurchaseChime => Get(Purchase);

    /// <summary>An eight-second pad that breathes slowly and loops seamlessly: the garage's background.</summary>
    public AudioClip GarageAmbience => Get(Garage);

    /// <summary>One of <see cref="ThumpVariants"/> collision thumps (a low knock and a crunch).</summary>
    public AudioClip Thump(int variant) => Get(FirstThump + ((variant % ThumpVariants) + ThumpVariants) % ThumpVariants);

    /// <summary>Makes every sound now (for a loading screen), so that no first play waits for one.</summary>
    public void Prepare()
    {
        // The garage's loop first: the garage asks for it as soon as it opens.
        Get(Garage);
        for (var i = 0; i < ClipCount; i++)
        {
            Get(i);
        }
        EngineTables(4);
        EngineTables(6);
    }

    /// <summary>
    /// Makes every sound on a worker thread (once; later calls return the same task). A sound asked
    /// for meanwhile is made on the spot, or waited for if the worker is making it.
    /// </summary>
    public Task PrepareInBackground()
    {
        lock (_gate)
        {
            return _preparing ??= Task.Run(Prepare);
        }
    }

    internal EngineWaveTables EngineTables(int cylinders)
    {
        var c = Math.Clamp(cylinders, 1, _engines.Length - 1);
        var made = Volatile.Read(ref _engines[c]);
        if (made != null)
        {
            return made;
        }
        lock (_engines)
        {
            return _engines[c] ??= new EngineWaveTables(c);
        }
    }

    private AudioClip Get(int slot) => Volatile.Read(ref _clips[slot]) ?? Make(slot);

    private AudioClip Make(int slot)
    {
        // Each sound is made once: a second thread asking for the same one waits and then finds it
        // made, while a thread asking for another sound makes that one meanwhile.
        lock (_slotGates[slot])
        {
            return _clips[slot] ??= slot switch
            {
                Chime => MakeChime(),
                Beep => MakeBeep(final: false),
                FinalBeep => MakeBeep(final: true),
                Complete => MakeLevelComplete(),
                Failed => MakeLevelFailed(),
                Click => MakeClick(),
                Garage => MakeGarageAmbience(),
                Purchase => MakePurchaseChime(),
                _ => MakeThump(slot - FirstThump),
            };
        }
    }

    private AudioClip MakeChime()
    {
        var b = Synth.Buffer(1.5f);
        Synth.Bell(b, 0f, 880f, 0.8f, _bell);
        Synth.Bell(b, 0.085f, 1318.5f, 0.9f, _bell);
        Synth.FadeTail(b, 0.3f);
        Synth.Normalise(b, 0.8f);
        return new AudioClip("checkpoint chime", b);
    }

    private AudioClip MakeBeep(bool final)
    {
        var b = Synth.Buffer(final ? 0.75f : 0.25f);
        // Odd harmonics only: a rounded square wave.
        var odd = new[] { 1f, 0f, 0.22f, 0f, 0.08f };
        if (final)
        {
            _synth.Tone(b, 0f, 0.55f, 1568f, 0.8f, odd, attack: 0.004f, release: 0.15f, decay: 0.8f);
            _synth.Tone(b, 0f, 0.55f, 784f, 0.3f, odd, attack: 0.004f, release: 0.15f, decay: 0.8f);
            Synth.Normalise(b, 0.55f);
        }
        else
        {
            _synth.Tone(b, 0f, 0.16f, 784f, 0.8f, odd, attack: 0.004f, release: 0.04f, decay: 0.4f);
            Synth.Normalise(b, 0.45f);
        }
        return new AudioClip(final ? "countdown final beep" : "countdown beep", b);
    }


    private AudioClip MakeLevelComplete()
    {
        var b = Synth.Buffer(2.1f);
        var notes = new[] { 523.25f, 659.25f, 783.99f };
        for (var i = 0; i < notes.Length; i++)
        {
            _synth.Tone(b, i * 0.11f, 0.18f, notes[i], 0.5f, _softBrass, attack: 0.006f, release: 0.06f);
        }
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
        {
            _synth.Tone(b, 0.33f, 1.15f, f, 0.32f, _softBrass, attack: 0.012f, release: 0.6f, decay: 2.5f, vibratoHz: 5f, vibratoDepth: 0.0025f);
        }
        Synth.Bell(b, 0.33f, 2093f, 0.22f, _bell);
        Synth.Bell(b, 0.45f, 1568f, 0.16f, _bell);
        Synth.Normalise(b, 0.8f);
        return new AudioClip("level complete", b);
    }

    private AudioClip MakeLevelFailed()
    {
        var b = Synth.Buffer(2.1f);
        var notes = new[] { 392f, 369.99f, 349.23f };
        for (var i = 0; i < notes.Length; i++)
        {
            _synth.Wah(b, i * 0.3f, 0.28f, notes[i], notes[i], 0.6f, vibratoHz: 0f, vibratoDepth: 0f);
        }
        _synth.Wah(b, 0.9f, 1.0f, 329.63f, 329.63f * 0.97f, 0.65f, vibratoHz: 5.5f, vibratoDepth: 0.012f);
        Synth.Normalise(b, 0.5f);
        return new AudioClip("level failed", b);
    }

    private AudioClip MakePurchaseChime()
    {
        var b = Synth.Buffer(0.7f);
        // The shake of coins: a burst of bright noise, gone in a few tens of milliseconds.
        var noise = new NoiseGenerator(0xC014);
        var high = new StateVariableFilter();
        high.Set(5000f, 0.8f);
        var shake = (int)(0.06f * Dsp.SampleRate);
        for (var i = 0; i < shake; i++)
        {
            var t = i / Dsp.SampleRate;
            var env = Math.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.018f);
            b[i] += 0.35f * env * high.HighPass(noise.Next());
        }
        // Then the ring: three struck notes up a fourth and the octave, the last one left to ring out.
        Synth.Bell(b, 0.02f, 1567.98f, 0.55f, _bell);
        Synth.Bell(b, 0.09f, 2093f, 0.65f, _bell);
        Synth.Bell(b, 0.16f, 3136f, 0.35f, _bell);
        Synth.FadeTail(b, 0.2f);
        Synth.Normalise(b, 0.7f);
        return new AudioClip("purchase chime", b);
    }

    private AudioClip MakeClick()
    {
        var b = Synth.Buffer(0.035f);
        var noise = new NoiseGenerator(0xC11C);
        var high = new StateVariableFilter();
        high.Set(3000f, 0.7f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / Dsp.SampleRate;
            var attack = Math.Min(1f, t / 0.0003f);
            var tick = 0.6f * MathF.Sin(2f * MathF.PI * 2200f * t) * MathF.Exp(-t / 0.004f);
            var body = 0.3f * MathF.Sin(2f * MathF.PI * 1100f * t) * MathF.Exp(-t / 0.006f);
            var snap = 0.35f * high.HighPass(noise.Next()) * MathF.Exp(-t / 0.0015f);
            b[i] = attack * (tick + body + snap);
        }
        Synth.FadeTail(b, 0.005f);
        Synth.Normalise(b, 0.5f);
        return new AudioClip("ui click", b);
    }

    private static AudioClip MakeThump(int variant)
    {
        var b = Synth.Buffer(0.4f);
        var noise = new NoiseGenerator((uint)(0x7407 + variant * 104729));
        var spread = 1f + 0.08f * (variant - 1);
        var crunchColour = Dsp.LowPass(1800f / spread);
        var crunch = 0f;
        var bodyPhase = 0.0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / Dsp.SampleRate;
            var attack = Math.Min(1f, t / 0.0015f);
            var bodyHz = (45f + 70f * MathF.Exp(-t / 0.04f)) * spread;
            bodyPhase += bodyHz / Dsp.SampleRate;
            var body = MathF.Sin(2f * MathF.PI * (float)(bodyPhase - Math.Floor(bodyPhase))) * MathF.Exp(-t / 0.09f);
            var knock = 0.45f * MathF.Sin(2f * MathF.PI * 240f * spread * t) * MathF.Exp(-t / 0.03f);
            crunch += (noise.Next() - crunch) * crunchColour;
            var debris = t > 0.015f ? 0.3f * MathF.Exp(-(t - 0.015f) / 0.02f) : 0f;
            var grit = crunch * 3f * (0.7f * MathF.Exp(-t / 0.03f) + debris);
            b[i] = attack * (body + knock + grit);
        }
        Synth.FadeTail(b, 0.05f);
        Synth.Normalise(b, 0.9f);
        return new AudioClip($"thump {variant + 1}", b);
    }

    private static AudioClip MakeGarageAmbience()
    {
        const int SlowStep = 32;
        const float seconds = 8f;
        var length = (int)(seconds * Dsp.SampleRate);
        var b = new float[length];
        var noise = new NoiseGenerator(0x6A4A6E);
        // A major with an added ninth, each note a pair of voices an eighth of a hertz either side
        // of it, swelling slowly. Every frequency makes a whole number of cycles over the loop, so
        // its end meets its start exactly.
        var chord = new[] { 110f, 164.81f, 220f, 277.18f, 329.63f, 493.88f };
        var levels = new[] { 0.5f, 0.35f, 0.3f, 0.22f, 0.18f, 0.12f };
        for (var n = 0; n < chord.Length; n++)
        {
            var carrier = new Oscillator(Math.Round(chord[n] * seconds) / seconds, (noise.Next() + 1f) * Math.PI);
            // The pair beats at its detuning: sin a + sin b = 2 sin((a + b) / 2) cos((a - b) / 2).
            // The swell and the beat move so slowly that they step once every few samples.
            var beat = new Oscillator(SlowStep / (double)seconds, (noise.Next() + 1f) * Math.PI);
            var swell = new Oscillator(SlowStep * ((n % 3) + 1) / (double)seconds, (noise.Next() + 1f) * Math.PI);
            var amp = 0f;
            var beatCos = 0f;
            for (var i = 0; i < length; i++)
            {
                if ((i & (SlowStep - 1)) == 0)
                {
                    amp = levels[n] * (0.65f + 0.35f * swell.Sin);
                    beatCos = beat.Cos;
                    swell.Step();
                    beat.Step();
                }
                var (sin, cos) = (carrier.Sin, carrier.Cos);
                // The second harmonic of both voices: sin 2a + sin 2b = 2 sin(a + b) cos(a - b).
                var second = 2f * sin * cos * (2f * beatCos * beatCos - 1f);
                b[i] += amp * (sin * beatCos + 0.2f * second);
                carrier.Step();
            }
        }
        // Room tone: soft low noise, its end cross-faded into its start.
        var fade = (int)(0.5f * Dsp.SampleRate);
        var room = new float[length + fade];
        var colour = Dsp.LowPass(300f);
        var low = 0f;
        var lower = 0f;
        for (var i = 0; i < room.Length; i++)
        {
            low += (noise.Next() - low) * colour;
            lower += (low - lower) * colour;
            room[i] = lower * 2f;
        }
        for (var i = 0; i < length; i++)
        {
            var r = room[i];
            if (i < fade)
            {
                var w = (float)i / fade;
                r = MathF.Sqrt(w) * room[i] + MathF.Sqrt(1f - w) * room[length + i];
            }
            b[i] += 0.5f * r;
        }
        Synth.Normalise(b, 0.45f);
        return new AudioClip("garage ambience", b);
    }
}

/// <summary>A sine and cosine that advance by a fixed frequency each sample (a rotating pair, kept at unit length).</summary>
internal struct Oscillator
{
    private readonly double _stepCos;
    private readonly double _stepSin;
    private double _cos;
    private double _sin;
    private int _count;

    public Oscillator(double hertz, double phase)
    {
        var w = 2 * Math.PI * hertz / Dsp.SampleRate;
        _stepCos = Math.Cos(w);
        _stepSin = Math.Sin(w);
        _cos = Math.Cos(phase);
        _sin = Math.Sin(phase);
        _count = 0;
    }

    public readonly float Sin => (float)_sin;

    public readonly float Cos => (float)_cos;

    public void Step()
    {
        var c = _cos * _stepCos - _sin * _stepSin;
        _sin = _sin * _stepCos + _cos * _stepSin;
        _cos = c;
        if (++_count == 1024)
        {
            _count = 0;
            var norm = 1.0 / Math.Sqrt(_cos * _cos + _sin * _sin);
            _cos *= norm;
            _sin *= norm;
        }
    }
}

/// <summary>The building blocks of the synthesised clips: bell notes, tones with harmonics, envelopes.</summary>
internal sealed class Synth
{
    private const int TableSize = 4096;
    private readonly float[] _sine = new float[TableSize + 1];

    public Synth()
    {
        for (var i = 0; i <= TableSize; i++)
        {
            _sine[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        }
    }

    /// <summary>sin(2π × <paramref name="cycles"/>) from a table.</summary>
    public float Sin(double cycles)
    {
        var position = (cycles - Math.Floor(cycles)) * TableSize;
        var index = (int)position;
        var t = (float)(position - index);
        return _sine[index] + (_sine[index + 1] - _sine[index]) * t;
    }

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Dsp.SampleRate)];

    /// <summary>Adds a struck note: partials (frequency ratio, amplitude, decay time) after a short attack.</summary>
    public static void Bell(float[] buffer, float start, float hertz, float amplitude, (float Ratio, float Amplitude, float Decay)[] partials, float attack = 0.003f)
    {
        var first = (int)(start * Dsp.SampleRate);
        var attackSamples = Math.Max(1f, attack * Dsp.SampleRate);
        foreach (var (ratio, amp, decay) in partials)
        {
            if (hertz * ratio >= Dsp.SampleRate * 0.45f)
            {
                continue;
            }
            var partial = new Oscillator(hertz * ratio, 0);
            var level = amplitude * amp;
            var keep = MathF.Exp(-1f / (decay * Dsp.SampleRate));
            for (var i = first; i < buffer.Length && level > 1e-5f; i++)
            {
                buffer[i] += level * Math.Min(1f, (i - first) / attackSamples) * partial.Sin;
                partial.Step();
                level *= keep;
            }
        }
    }

    /// <summary>
    /// Adds a held note of harmonics (<paramref name="harmonics"/>[k - 1] is the k-th one's
    /// amplitude): it rises over <paramref name="attack"/>, sinks with time constant
    /// <paramref name="decay"/> (0 holds), may waver (vibrato), and dies over
    /// <paramref name="release"/> after <paramref name="duration"/>.
    /// </summary>
    public void Tone(float[] buffer, float start, float duration, float hertz, float amplitude, float[] harmonics,
        float attack, float release, float decay = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var first = (int)(start * Dsp.SampleRate);
        var last = Math.Min(buffer.Length, (int)((start + duration + release) * Dsp.SampleRate));
        var count = Math.Min(harmonics.Length, (int)(Dsp.SampleRate * 0.45f / (hertz * (1f + vibratoDepth))));
        var keep = decay > 0f ? MathF.Exp(-1f / (decay * Dsp.SampleRate)) : 1f;
        var sinking = 1f;
        var vibrato = new Oscillator(vibratoHz, 0);
        var cycles = 0.0;
        for (var i = first; i < last; i++)
        {
            var t = (i - first) / Dsp.SampleRate;
            var env = Math.Min(1f, t / attack) * sinking;
            sinking *= keep;
            if (t > duration)
            {
                env *= Math.Max(0f, 1f - (t - duration) / release);
            }
            var wobble = 1f + vibratoDepth * vibrato.Sin * Math.Min(1f, t / 0.25f);
            vibrato.Step();
            cycles += hertz * wobble / Dsp.SampleRate;
            cycles -= (int)cycles;
            buffer[i] += amplitude * env * HarmonicSum(cycles, harmonics, count, 1f);
        }
    }

    /// <summary>
    /// Adds a muted-horn note that opens and closes (its upper harmonics swell and fade within
    /// the note), gliding from <paramref name="hertz"/> to <paramref name="endHertz"/>.
    /// </summary>
    public void Wah(float[] buffer, float start, float duration, float hertz, float endHertz, float amplitude, float vibratoHz, float vibratoDepth)
    {
        var first = (int)(start * Dsp.SampleRate);
        var last = Math.Min(buffer.Length, (int)((start + duration) * Dsp.SampleRate));
        var harmonics = new float[8];
        for (var k = 1; k <= harmonics.Length; k++)
        {
            harmonics[k - 1] = 1f / MathF.Pow(k, 1.1f);
        }
        var cycles = 0.0;
        for (var i = first; i < last; i++)
        {
            var t = (i - first) / Dsp.SampleRate;
            var u = t / duration;
            var env = Math.Min(1f, t / 0.015f) * Math.Min(1f, (duration - t) / 0.06f);
            var open = MathF.Sin(MathF.PI * Math.Min(1f, u * 1.3f));
            var wobble = vibratoHz > 0f ? 1f + vibratoDepth * Sin(vibratoHz * (double)t) * Math.Min(1f, t / 0.3f) : 1f;
            var f = hertz + (endHertz - hertz) * u * u;
            cycles += f * wobble / Dsp.SampleRate;
            cycles -= (int)cycles;
            // Each harmonic up is quieter by this factor: the mute opening lets the upper ones through.
            buffer[i] += amplitude * env * HarmonicSum(cycles, harmonics, harmonics.Length, MathF.Exp(open - 1.4f));
        }
    }

    /// <summary>
    /// Σ harmonics[k - 1] × tilt^(k - 1) × sin(2πk × cycles) for k up to <paramref name="count"/>, from
    /// one sine and cosine by the recurrence sin((k + 1)x) = 2 cos x sin kx - sin((k - 1)x).
    /// </summary>
    private float HarmonicSum(double cycles, float[] harmonics, int count, float tilt)
    {
        var sin = Sin(cycles);
        var twoCos = 2f * Sin(cycles + 0.25);
        var previous = 0f;
        var current = sin;
        var weight = 1f;
        var sum = 0f;
        for (var k = 0; k < count; k++)
        {
            sum += harmonics[k] * weight * current;
            var next = twoCos * current - previous;
            previous = current;
            current = next;
            weight *= tilt;
        }
        return sum;
    }

    /// <summary>Brings the last <paramref name="seconds"/> down to silence, so a clip never ends on a step.</summary>
    public static void FadeTail(float[] buffer, float seconds)
    {
        var n = Math.Min(buffer.Length, (int)(seconds * Dsp.SampleRate));
        for (var i = 0; i < n; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (float)n;
        }
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalise(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        if (max <= 0f)
        {
            return;
        }
        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
    }
}
