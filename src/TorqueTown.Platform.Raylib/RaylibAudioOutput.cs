using Raylib_cs;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// Plays the mix on the sound device through one 48 kHz 16-bit stereo audio stream. The stream
/// holds two buffers of <see cref="BufferFrames"/> frames; once a frame, on the main thread, every
/// buffer the device has finished with is refilled from the mixer, exactly one buffer's frames at a
/// time, so the game never waits for the device. Two buffers of 2,048 frames (about 43 ms each)
/// ride out frames as slow as about 40 ms (a 30 fps cap, a hitch) without a gap, for a delay of
/// 43 to 85 ms between a sound's start and the speaker. Mixing on the main thread keeps the mixer
/// free of locks: the game changes voices and the mixer reads them on the same thread.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    public const int BufferFrames = 2048;

    private readonly short[] _buffer = new short[BufferFrames * AudioMixer.Channels];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public bool HasDevice => _open;

    /// <summary>Buffers handed to the device so far.</summary>
    public long BuffersQueued { get; private set; }

    /// <summary>
    /// Opens the sound device and a stream on it; with no device, a <see cref="NullAudioOutput"/>
    /// that says so once in the log (and no later call reaches the sound library).
    /// </summary>
    public static IAudioOutput Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!MightHaveSoundDevice())
        {
            // Asking the sound library anyway prints a few dozen lines of driver complaints.
            return new NullAudioOutput(log, NullAudioOutput.NoDevice);
        }
        // The library's own warning about a missing device would be a second line for the same fact.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            return new NullAudioOutput(log, NullAudioOutput.NoDevice);
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = LoadAudioStream(AudioMixer.SampleRate, 16, AudioMixer.Channels);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            return new NullAudioOutput(log, "the sound device refused a 48 kHz stereo stream");
        }
        PlayAudioStream(stream);
        log.Info($"Sound: {AudioMixer.SampleRate} Hz stereo, {BufferFrames}-frame buffers.");
        return new RaylibAudioOutput(stream);
    }

    /// <summary>
    /// False when this machine plainly has nothing to play sound on: on Linux, no sound server
    /// socket and no playback device node (CI machines, containers, a bare X server).
    /// </summary>
    internal static bool MightHaveSoundDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Devices we may not list may still be usable: let the sound library try.
            return true;
        }
    }

    public unsafe void Update(AudioPackage audio, float frameSeconds)
    {
        if (!_open)
        {
            return;
        }
        // At most both buffers per frame: the device frees one at a time.
        for (var i = 0; i < 2 && IsAudioStreamProcessed(_stream); i++)
        {
            audio.Render(_buffer);
            fixed (short* data = _buffer)
            {
                UpdateAudioStream(_stream, data, BufferFrames);
            }
            BuffersQueued++;
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        CloseAudioDevice();
        _stream = default;
    }
}
