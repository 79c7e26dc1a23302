using TorqueTown.Platform.Audio;

namespace TorqueTown.Testing;

/// <summary>
/// An audio output that keeps what the mixer plays, as a player's ears would get it: each frame it
/// mixes that frame's duration (800 stereo frames for 1/60 s) and keeps the 16-bit samples. Put it
/// in with <see cref="Install"/>; <see cref="Mark"/> and <see cref="LeftSince"/> take what was heard
/// from a moment on.
/// </summary>
public sealed class ListeningOutput : IAudioOutput
{
    private readonly List<short> _heard = new();
    private short[] _scratch = new short[1600];
    private SoundFramesDue _due;

    /// <summary>Puts a listening output in as the engine's audio output.</summary>
    public static ListeningOutput Install(TorqueTown.Platform.Core.Engine engine)
    {
        var output = new ListeningOutput();
        engine.Audio.Output = output;
        return output;
    }

    public bool HasDevice => false;

    /// <summary>Stereo frames heard so far.</summary>
    public int Frames => _heard.Count / AudioMixer.Channels;

    /// <summary>Every sample heard, interleaved left and right.</summary>
    public IReadOnlyList<short> Heard => _heard;

    public void Update(AudioPackage audio, float frameSeconds)
    {
        // Counted as an output without a device counts, so tests hear what headless play renders.
        var frames = _due.FramesFor(frameSeconds);
        if (frames <= 0)
        {
            return;
        }
        if (_scratch.Length < frames * AudioMixer.Channels)
        {
            _scratch = new short[frames * AudioMixer.Channels];
        }
        var span = _scratch.AsSpan(0, frames * AudioMixer.Channels);
        audio.Render(span);
        foreach (var s in span)
        {
            _heard.Add(s);
        }
    }

    /// <summary>A moment to take what is heard from (<see cref="LeftSince"/>).</summary>
    public int Mark() => Frames;

    /// <summary>The left channel from frame <paramref name="mark"/> on, from -1 to 1.</summary>
    public float[] LeftSince(int mark) => Channel(mark, 0);

    /// <summary>Both channels from frame <paramref name="mark"/> on, interleaved, from -1 to 1.</summary>
    public float[] StereoSince(int mark)
    {
        var n = (Frames - mark) * AudioMixer.Channels;
        var samples = new float[Math.Max(0, n)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = _heard[mark * AudioMixer.Channels + i] / 32768f;
        }
        return samples;
    }

    /// <summary>The largest sample heard from frame <paramref name="mark"/> on, in 16-bit units.</summary>
    public int PeakSince(int mark)
    {
        var peak = 0;
        for (var i = mark * AudioMixer.Channels; i < _heard.Count; i++)
        {
            peak = Math.Max(peak, Math.Abs((int)_heard[i]));
        }
        return peak;
    }

    private float[] Channel(int mark, int channel)
    {
        var samples = new float[Math.Max(0, Frames - mark)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = _heard[(mark + i) * AudioMixer.Channels + channel] / 32768f;
        }
        return samples;
    }

    public void Dispose()
    {
    }
}
