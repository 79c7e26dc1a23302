using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// No sound device (headless, or a machine without one): says so once in the log, then renders
/// and drops the frames of each frame's duration, so voices start, end and can be recorded just as
/// with a device. A frame that lasts a whole number of samples up to float rounding (the headless
/// 1/60 s) renders exactly that number: 800 frames.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public const string Headless = "running headless";
    public const string NoDevice = "no audio device was found";

    private readonly Log _log;
    private readonly short[] _scratch = new short[4096 * AudioMixer.Channels];
    private bool _told;
    private SoundFramesDue _due;

    public NullAudioOutput(Log log, string reason = Headless)
    {
        _log = log;
        Reason = reason;
    }

    public string Reason { get; }

    public bool HasDevice => false;

    public void Update(AudioPackage audio, float frameSeconds)
    {
        if (!_told)
        {
            _told = true;
            _log.Info($"No sound: {Reason}.");
        }
        var frames = FramesFor(frameSeconds);
        while (frames > 0)
        {
            var n = Math.Min(frames, _scratch.Length / AudioMixer.Channels);
            audio.Render(_scratch.AsSpan(0, n * AudioMixer.Channels));
            frames -= n;
        }
    }

    /// <summary>Frames due for a frame of <paramref name="seconds"/>; fractions carry over to the next frame.</summary>
    internal int FramesFor(float seconds) => _due.FramesFor(seconds);

    public void Dispose()
    {
    }
}
