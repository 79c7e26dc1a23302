using TorqueTown.Platform.Audio;

namespace TorqueTown.Testing;

/// <summary>What a listener would hear of a mix: rendered seconds, loudness, peaks and pitch.</summary>
public static class Listen
{
    public const int Rate = AudioMixer.SampleRate;

    /// <summary>Renders <paramref name="seconds"/> of interleaved stereo.</summary>
    public static float[] Render(AudioMixer mixer, double seconds)
    {
        var stereo = new float[(int)Math.Round(seconds * Rate) * 2];
        mixer.Render(stereo);
        return stereo;
    }

    public static float[] Left(float[] stereo) => Channel(stereo, 0);

    public static float[] Right(float[] stereo) => Channel(stereo, 1);

    private static float[] Channel(float[] stereo, int channel)
    {
        var mono = new float[stereo.Length / 2];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = stereo[2 * i + channel];
        }
        return mono;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0)
        {
            return 0;
        }
        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * (double)s;
        }
        return Math.Sqrt(sum / samples.Length);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    /// <summary>The largest step between neighbouring samples: a click shows as a step far above the sound's own.</summary>
    public static float LargestStep(ReadOnlySpan<float> samples)
    {
        var step = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            step = Math.Max(step, Math.Abs(samples[i] - samples[i - 1]));
        }
        return step;
    }

    /// <summary>
    /// The fundamental frequency by autocorrelation: the shortest lag whose correlation comes
    /// close to the best one (so a sound's repetition every other period is not taken for its
    /// pitch), refined between samples.
    /// </summary>
    public static double Fundamental(float[] mono, double minHz = 20, double maxHz = 1000)
    {
        var minLag = (int)(Rate / maxHz);
        var maxLag = (int)(Rate / minHz);
        var n = mono.Length - maxLag - 1;
        var r = new double[maxLag + 2];
        double energy = 0;
        for (var i = 0; i < n; i++)
        {
            energy += mono[i] * (double)mono[i];
        }
        var best = 0.0;
        for (var lag = minLag; lag <= maxLag + 1; lag++)
        {
            double sum = 0;
            for (var i = 0; i < n; i++)
            {
                sum += mono[i] * (double)mono[i + lag];
            }
            r[lag] = sum / energy;
            best = Math.Max(best, r[lag]);
        }
        for (var lag = minLag + 1; lag <= maxLag; lag++)
        {
            if (r[lag] >= 0.85 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                var a = r[lag - 1];
                var b = r[lag];
                var c = r[lag + 1];
                var shift = a - 2 * b + c == 0 ? 0 : 0.5 * (a - c) / (a - 2 * b + c);
                return Rate / (lag + shift);
            }
        }
        return 0;
    }

    /// <summary>
    /// How strongly <paramref name="hertz"/> sounds in <paramref name="mono"/>: the amplitude of that
    /// frequency (a sine of amplitude a reads about a/2), measured over a Hann window.
    /// </summary>
    public static double ToneLevel(ReadOnlySpan<float> mono, double hertz)
    {
        if (mono.Length < 2)
        {
            return 0;
        }
        var w = 2 * Math.PI * hertz / Rate;
        var coefficient = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (var i = 0; i < mono.Length; i++)
        {
            var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (mono.Length - 1));
            var s0 = mono[i] * hann + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        var power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        return Math.Sqrt(Math.Max(0, power)) * 2 / mono.Length;
    }

    /// <summary>How closely two series rise and fall together, from -1 to 1 (the correlation of their ranks).</summary>
    public static double RankCorrelation(double[] a, double[] b)
    {
        var ra = Ranks(a);
        var rb = Ranks(b);
        var mean = (a.Length - 1) / 2.0;
        double num = 0, da = 0, db = 0;
        for (var i = 0; i < a.Length; i++)
        {
            num += (ra[i] - mean) * (rb[i] - mean);
            da += (ra[i] - mean) * (ra[i] - mean);
            db += (rb[i] - mean) * (rb[i] - mean);
        }
        return da == 0 || db == 0 ? 0 : num / Math.Sqrt(da * db);
    }

    private static double[] Ranks(double[] values)
    {
        var order = Enumerable.Range(0, values.Length).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Length];
        for (var r = 0; r < order.Length; r++)
        {
            ranks[order[r]] = r;
        }
        return ranks;
    }

    /// <summary>A clip of a sine at <paramref name="hertz"/>, its ends faded over a millisecond.</summary>
    public static AudioClip Sine(double seconds, double hertz = 440, float amplitude = 0.5f)
    {
        var samples = new float[(int)(seconds * Rate)];
        var fade = Rate / 1000;
        for (var i = 0; i < samples.Length; i++)
        {
            var edge = Math.Min(1f, Math.Min(i, samples.Length - 1 - i) / (float)fade);
            samples[i] = amplitude * edge * (float)Math.Sin(2 * Math.PI * hertz * i / Rate);
        }
        return new AudioClip($"sine {hertz} Hz", samples);
    }

    /// <summary>The worst case for clipping: a full-scale square wave.</summary>
    public static AudioClip Square(double seconds, double hertz = 110)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (i * hertz / Rate) % 1.0 < 0.5 ? 1f : -1f;
        }
        return new AudioClip("square", samples);
    }
}
