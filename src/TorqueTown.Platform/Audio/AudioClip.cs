namespace TorqueTown.Platform.Audio;

/// <summary>
/// A sampled sound: mono samples at the mixer's rate (48 kHz), from -1 to 1. A looping voice
/// plays from the start to the end, then again from <see cref="LoopStart"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int loopStart = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
        {
            throw new ArgumentException($"The sound {name} has no samples.", nameof(samples));
        }
        Name = name;
        _samples = samples;
        LoopStart = Math.Clamp(loopStart, 0, samples.Length - 1);
    }

    public string Name { get; }

    /// <summary>Number of samples.</summary>
    public int Length => _samples.Length;

    public float DurationSeconds => _samples.Length / (float)AudioMixer.SampleRate;

    public int LoopStart { get; }

    internal float[] Samples => _samples;

    public float this[int index] => _samples[index];

    /// <summary>
    /// A clip from 16-bit PCM (a WAV's samples): channels are averaged and other rates are
    /// resampled to 48 kHz (linear; good enough for effects).
    /// </summary>
    public static AudioClip FromPcm(string name, ReadOnlySpan<short> interleaved, int channels, int sampleRate, int loopStart = 0)
    {
        if (channels < 1 || sampleRate < 1)
        {
            throw new ArgumentException($"The sound {name} has {channels} channels at {sampleRate} Hz.");
        }
        var frames = interleaved.Length / channels;
        if (frames == 0)
        {
            throw new ArgumentException($"The sound {name} has no samples.", nameof(interleaved));
        }
        var mono = new float[frames];
        var scale = 1f / (32768f * channels);
        for (var f = 0; f < frames; f++)
        {
            var sum = 0;
            for (var c = 0; c < channels; c++)
            {
                sum += interleaved[f * channels + c];
            }
            mono[f] = sum * scale;
        }
        if (sampleRate == AudioMixer.SampleRate)
        {
            return new AudioClip(name, mono, loopStart);
        }
        var ratio = sampleRate / (double)AudioMixer.SampleRate;
        var length = Math.Max(1, (int)(frames / ratio));
        var resampled = new float[length];
        for (var i = 0; i < length; i++)
        {
            var position = i * ratio;
            var index = (int)position;
            var next = Math.Min(index + 1, frames - 1);
            var t = (float)(position - index);
            resampled[i] = mono[index] + (mono[next] - mono[index]) * t;
        }
        return new AudioClip(name, resampled, (int)(loopStart / ratio));
    }
}
