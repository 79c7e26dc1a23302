using System.Runtime.CompilerServices;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// The software mixer: a fixed pool of voices, each a sampled clip (one-shot or looping, with
/// volume, pitch and pan) or a <see cref="SoundSource"/>, mixed into 48 kHz stereo with a master
/// volume, a mute and a soft limiter, so that any number of voices at full volume stays below full
/// scale. Nothing allocates once built: playing a sound takes a voice from the pool (the oldest
/// one-shot is taken over when all are busy) and rendering works in preallocated blocks. The
/// loops that run for every sample (here and in the sound sources) are compiled fully optimised
/// from their first call, as they run every frame from the first.
/// Use it from the main thread only.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;

    public const int Channels = 2;

    public const int DefaultVoiceCount = 48;

    /// <summary>Frames mixed at a time; volume changes glide across one block.</summary>
    internal const int BlockFrames = 256;

    /// <summary>The limiter holds the mix here; the soft clipper above it never reaches full scale.</summary>
    internal const float LimiterThreshold = 0.85f;

    private const float LimiterAttackSeconds = 0.0005f;
    private const float LimiterReleaseSeconds = 0.2f;

    private struct Voice
    {
        public bool Active;
        public bool Stopping;
        public bool Loop;
        public int Generation;
        public AudioClip? Clip;
        public SoundSource? Source;
        public object? Owner;
        public double Position;
        public float Pitch;
        public float Volume;
        public float Pan;
        public float GainLeft;
        public float GainRight;
        public float Fade;
        public float FadeStep;
        public long Order;

        public readonly bool IsOneShot => Clip != null && !Loop;
    }

    private readonly Voice[] _voices;
    private readonly float[] _mono = new float[BlockFrames];
    private readonly float[] _mix = new float[BlockFrames * Channels];
    private readonly float _attack = Dsp.Glide(LimiterAttackSeconds);
    private readonly float _releaseKeep = MathF.Exp(-1f / (LimiterReleaseSeconds * SampleRate));
    private long _started;
    private float _masterVolume = 1f;
    private float _masterGain = 1f;
    private float _envelope;
    private bool _silent = true;

    public AudioMixer(int voiceCount = DefaultVoiceCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(voiceCount, 1);
        _voices = new Voice[voiceCount];
    }

    public int VoiceCount => _voices.Length;

    /// <summary>Voices in use, fading ones included.</summary>
    public int ActiveVoices { get; private set; }

    /// <summary>Stereo frames rendered since the mixer was made.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>One-shots cut short because every voice was busy.</summary>
    public int VoicesTakenOver { get; private set; }

    /// <summary>Sounds not played because every voice held a loop or a source.</summary>
    public int SoundsDropped { get; private set; }

    /// <summary>
    /// The master volume setting from 0 to 1. It is heard on a loudness curve (the gain is its
    /// square), so the middle of a volume slider sounds about half as loud as the top.
    /// </summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Dsp.Clamp01(value);
    }

    /// <summary>Silences the output (voices keep playing, so they end when they would have).</summary>
    public bool Muted { get; set; }

    private float MasterGainTarget => Muted ? 0f : _masterVolume * _masterVolume;

    /// <summary>Plays a clip once, or over and over with <paramref name="loop"/>.</summary>
    public SoundHandle Play(AudioClip clip, float volume = 1f, float pitch = 1f, float pan = 0f, bool loop = false) =>
        Play(clip, volume, pitch, pan, loop, owner: null);

    /// <summary>Plays a sound source until it is stopped or ends by itself; a source already playing keeps its voice (and a stop is undone).</summary>
    public SoundHandle Play(SoundSource source, float volume = 1f, float pan = 0f) => Play(source, volume, pan, owner: null);

    internal SoundHandle Play(AudioClip clip, float volume, float pitch, float pan, bool loop, object? owner)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var index = Allocate();
        if (index < 0)
        {
            return SoundHandle.None;
        }
        ref var v = ref _voices[index];
        v.Clip = clip;
        v.Loop = loop;
        v.Position = 0;
        v.Pitch = SafePitch(pitch);
        return Start(index, volume, pan, owner);
    }

    internal SoundHandle Play(SoundSource source, float volume, float pan, object? owner)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source._voice >= 0)
        {
            // Already playing (or fading out after a stop): it carries on, at the new volume and pan.
            ref var playing = ref _voices[source._voice];
            playing.Stopping = false;
            playing.FadeStep = 0f;
            playing.Fade = 1f;
            playing.Volume = SafeVolume(volume);
            playing.Pan = SafePan(pan);
            playing.Owner = owner;
            return new SoundHandle(this, source._voice, playing.Generation);
        }
        var index = Allocate();
        if (index < 0)
        {
            return SoundHandle.None;
        }
        ref var v = ref _voices[index];
        v.Source = source;
        source._voice = index;
        return Start(index, volume, pan, owner);
    }

    private SoundHandle Start(int index, float volume, float pan, object? owner)
    {
        ref var v = ref _voices[index];
        v.Active = true;
        v.Stopping = false;
        v.Owner = owner;
        v.Volume = SafeVolume(volume);
        v.Pan = SafePan(pan);
        v.Fade = 1f;
        v.FadeStep = 0f;
        v.Order = ++_started;
        if (v.IsOneShot)
        {
            // A one-shot starts at full volume, keeping its attack sharp; a loop or a source may
            // start anywhere in its wave, so it fades in over its first block instead of clicking.
            PanGains(v.Pan, out var left, out var right);
            v.GainLeft = v.Volume * left;
            v.GainRight = v.Volume * right;
        }
        else
        {
            v.GainLeft = v.GainRight = 0f;
        }
        ActiveVoices++;
        return new SoundHandle(this, index, v.Generation);
    }

    /// <summary>A free voice, or the oldest one-shot taken over; -1 when every voice holds a loop or a source.</summary>
    private int Allocate()
    {
        var oldest = -1;
        var oldestOrder = long.MaxValue;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active)
            {
                return i;
            }
            if (v.IsOneShot && v.Order < oldestOrder)
            {
                oldest = i;
                oldestOrder = v.Order;
            }
        }
        if (oldest < 0)
        {
            SoundsDropped++;
            return -1;
        }
        VoicesTakenOver++;
        Release(oldest);
        return oldest;
    }

    private void Release(int index)
    {
        ref var v = ref _voices[index];
        if (v.Source != null)
        {
            v.Source._voice = -1;
        }
        var generation = v.Generation + 1;
        v = default;
        v.Generation = generation;
        ActiveVoices--;
    }

    private bool Live(int index, int generation) =>
        (uint)index < (uint)_voices.Length && _voices[index].Active && _voices[index].Generation == generation;

    internal bool IsPlaying(int index, int generation) => Live(index, generation) && !_voices[index].Stopping;

    internal void SetVolume(int index, int generation, float volume)
    {
        if (IsPlaying(index, generation))
        {
            _voices[index].Volume = SafeVolume(volume);
        }
    }

    internal void SetPitch(int index, int generation, float pitch)
    {
        if (IsPlaying(index, generation))
        {
            _voices[index].Pitch = SafePitch(pitch);
        }
    }

    internal void SetPan(int index, int generation, float pan)
    {
        if (IsPlaying(index, generation))
        {
            _voices[index].Pan = SafePan(pan);
        }
    }

    internal void SetOwner(int index, int generation, object? owner)
    {
        if (Live(index, generation))
        {
            _voices[index].Owner = owner;
        }
    }

    internal void Stop(int index, int generation, float fadeSeconds)
    {
        if (IsPlaying(index, generation))
        {
            BeginFade(ref _voices[index], fadeSeconds);
        }
    }

    private static void BeginFade(ref Voice v, float fadeSeconds)
    {
        v.Stopping = true;
        var samples = float.IsNaN(fadeSeconds) ? 1f : Math.Max(1f, fadeSeconds * SampleRate);
        v.FadeStep = Math.Max(v.FadeStep, 1f / samples);
    }

    /// <summary>Fades out every sound.</summary>
    public void StopAll(float fadeSeconds = 0.05f)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Active)
            {
                BeginFade(ref _voices[i], fadeSeconds);
            }
        }
    }

    /// <summary>Fades out the loops and sources started for an owner other than <paramref name="keep"/> (one-shots play out).</summary>
    internal void StopLoopsOfOtherOwners(object? keep, float fadeSeconds)
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active && v.Owner != null && !ReferenceEquals(v.Owner, keep) && (v.Loop || v.Source != null))
            {
                BeginFade(ref v, fadeSeconds);
            }
        }
    }

    /// <summary>Mixes interleaved stereo frames (left, right) from -1 to 1 into <paramref name="interleaved"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> interleaved)
    {
        var frames = FrameCount(interleaved.Length);
        if (StaysSilent(frames))
        {
            interleaved.Clear();
            return;
        }
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(BlockFrames, frames - done);
            MixBlock(n);
            _mix.AsSpan(0, n * Channels).CopyTo(interleaved[(done * Channels)..]);
            done += n;
        }
    }

    /// <summary>Mixes interleaved 16-bit stereo frames (left, right) into <paramref name="interleaved"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<short> interleaved)
    {
        var frames = FrameCount(interleaved.Length);
        if (StaysSilent(frames))
        {
            interleaved.Clear();
            return;
        }
        var mix = _mix;
        for (var done = 0; done < frames;)
        {
            var n = Math.Min(BlockFrames, frames - done);
            MixBlock(n);
            var target = interleaved.Slice(done * Channels, n * Channels);
            for (var k = 0; k < target.Length; k++)
            {
                // The limiter keeps |x| below 1, so the rounded value fits.
                var x = mix[k] * 32767f;
                target[k] = (short)(x + (x >= 0f ? 0.5f : -0.5f));
            }
            done += n;
        }
    }

    /// <summary>With nothing playing after silence, the frames are silent too: counted, not mixed.</summary>
    private bool StaysSilent(int frames)
    {
        if (ActiveVoices > 0 || !_silent)
        {
            return false;
        }
        _masterGain = MasterGainTarget;
        FramesRendered += frames;
        return true;
    }

    private static int FrameCount(int samples)
    {
        if ((samples & 1) != 0)
        {
            throw new ArgumentException("Stereo frames need an even number of samples.");
        }
        return samples / Channels;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixBlock(int n)
    {
        var mix = _mix.AsSpan(0, n * Channels);
        mix.Clear();
        var mono = _mono.AsSpan(0, n);
        var any = false;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active)
            {
                continue;
            }
            any = true;
            var ended = v.Clip != null ? ReadClip(ref v, mono) : ReadSource(ref v, mono);
            var fade = v.FadeStep > 0f ? Math.Max(0f, v.Fade - v.FadeStep * n) : v.Fade;
            PanGains(v.Pan, out var panLeft, out var panRight);
            var left = v.Volume * panLeft * fade;
            var right = v.Volume * panRight * fade;
            Accumulate(mono, mix, v.GainLeft, v.GainRight, left, right);
            v.GainLeft = left;
            v.GainRight = right;
            v.Fade = fade;
            if (ended || fade <= 0f)
            {
                Release(i);
            }
        }
        FramesRendered += n;
        var master = MasterGainTarget;
        if (_silent)
        {
            // After silence the master volume can jump without a click.
            _masterGain = master;
        }
        _silent = !any && _envelope < 1e-6f;
        if (_silent)
        {
            _envelope = 0f;
            return;
        }
        Master(mix, n, master);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ReadClip(ref Voice v, Span<float> mono)
    {
        var clip = v.Clip!;
        var data = clip.Samples;
        var length = data.Length;
        var loopStart = clip.LoopStart;
        var loopLength = length - loopStart;
        var loop = v.Loop;
        var position = v.Position;
        var step = (double)v.Pitch;
        for (var k = 0; k < mono.Length; k++)
        {
            var index = (int)position;
            var current = data[index];
            var next = index + 1 < length ? data[index + 1] : loop ? data[loopStart] : 0f;
            mono[k] = current + (next - current) * (float)(position - index);
            position += step;
            if (position >= length)
            {
                if (!loop)
                {
                    mono[(k + 1)..].Clear();
                    v.Position = position;
                    return true;
                }
                while (position >= length)
                {
                    position -= loopLength;
                }
            }
        }
        v.Position = position;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ReadSource(ref Voice v, Span<float> mono)
    {
        var source = v.Source!;
        source.Render(mono);
        for (var k = 0; k < mono.Length; k++)
        {
            var x = mono[k];
            if (!(x >= -4f && x <= 4f))
            {
                // A faulty source is held within bounds (NaN becomes silence), so it cannot spoil the rest of the mix.
                mono[k] = x > 4f ? 4f : x < -4f ? -4f : 0f;
            }
        }
        return source.HasEnded;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Accumulate(Span<float> mono, Span<float> mix, float left, float right, float leftEnd, float rightEnd)
    {
        var n = mono.Length;
        var stepLeft = (leftEnd - left) / n;
        var stepRight = (rightEnd - right) / n;
        for (var k = 0; k < n; k++)
        {
            left += stepLeft;
            right += stepRight;
            var s = mono[k];
            mix[2 * k] += s * left;
            mix[2 * k + 1] += s * right;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Master(Span<float> mix, int n, float target)
    {
        var gain = _masterGain;
        var step = (target - gain) / n;
        var envelope = _envelope;
        var attack = _attack;
        var releaseKeep = _releaseKeep;
        for (var k = 0; k < n; k++)
        {
            gain += step;
            var left = mix[2 * k] * gain;
            var right = mix[2 * k + 1] * gain;
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            if (!(peak < 1e9f))
            {
                // Nothing finite this loud comes from a sound; keep it from poisoning the limiter.
                left = right = peak = 0f;
            }
            envelope = peak > envelope ? envelope + (peak - envelope) * attack : peak + (envelope - peak) * releaseKeep;
            if (envelope > LimiterThreshold)
            {
                var reduce = LimiterThreshold / envelope;
                left *= reduce;
                right *= reduce;
            }
            mix[2 * k] = SoftClip(left);
            mix[2 * k + 1] = SoftClip(right);
        }
        _masterGain = target;
        _envelope = envelope;
    }

    /// <summary>Unchanged up to the limiter's level, then bends smoothly towards (never reaching) full scale.</summary>
    internal static float SoftClip(float x)
    {
        var a = MathF.Abs(x);
        if (a <= LimiterThreshold)
        {
            return x;
        }
        const float room = 1f - LimiterThreshold;
        var over = (a - LimiterThreshold) / room;
        var y = LimiterThreshold + room * over / (1f + over);
        return x < 0f ? -y : y;
    }

    private static void PanGains(float pan, out float left, out float right)
    {
        left = pan > 0f ? 1f - pan : 1f;
        right = pan < 0f ? 1f + pan : 1f;
    }

    private static float SafeVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 2f);

    private static float SafePitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.05f, 8f);

    private static float SafePan(float pan) => float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);
}
