using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Audio;

/// <summary>
/// The engine's sound: a software <see cref="Mixer"/>, the game's synthesised
/// <see cref="Sounds"/>, the engine, tyre and nitro sources, a master volume and mute, and the
/// <see cref="Output"/> that takes the mix (a sound device in the window, nothing headless; the
/// mix runs either way, so sounds start and end the same and can be recorded to a WAV). Each frame
/// ends by handing the output what it needs. Loops and sources end (with a short fade) when the
/// scene that started them is left; one-shots play out. Use it from the main thread; nothing here
/// allocates per frame or per sound played.
/// </summary>
/// <example>
/// Hooking the game to it, from a component (<c>var audio = Engine.Audio;</c>):
/// <code>
/// // The player's car, when it is built: an engine note, a squeal and a hiss of its own.
/// _tone = audio.CreateEngineTone(cylinders: 6);
/// _note = new EngineNote(topSpeedKmh: car.Tuning.MaxSpeed, gears: 6);
/// _squeal = audio.CreateTyreSqueal();
/// _nitro = audio.CreateNitroHiss();
/// audio.Play(_tone, volume: 0.7f);
/// audio.Play(_squeal, volume: 0.5f);
/// audio.Play(_nitro, volume: 0.6f);
///
/// // Every frame: the note follows the speed through the gears; the squeal grows with slip.
/// _note.Update(car.ForwardSpeedKmh, Math.Max(0f, car.Throttle), Clock.DeltaTime);
/// _note.Apply(_tone);
/// _squeal.Intensity = Math.Clamp((Math.Abs(car.BodySlipAngle) - 4f) / 20f, 0f, 1f);
/// _nitro.Intensity = car.NitroActive ? 1f : 0f;
///
/// // Events.
/// audio.PlayThump(impactKmh / 40f, pan);                          // a collision, 0 to 1
/// audio.Play(audio.Sounds.CheckpointChime);                       // a checkpoint passed
/// audio.Play(last ? audio.Sounds.CountdownFinalBeep : audio.Sounds.CountdownBeep);
/// audio.Play(won ? audio.Sounds.LevelComplete : audio.Sounds.LevelFailed);
/// audio.Play(audio.Sounds.UiClick, volume: 0.6f);                 // every button
/// audio.Play(audio.Sounds.PurchaseChime);                          // a car or a wheel set bought
/// audio.PlayLoop(audio.Sounds.GarageAmbience, volume: 0.4f);      // the garage, when it starts
///
/// // Settings: the volume slider (0 to 100) and the mute key.
/// audio.MasterVolume = preferences.GetInt("volume") / 100f;
/// if (pressedM) audio.ToggleMute();
/// </code>
/// </example>
public sealed class AudioPackage : IDisposable
{
    public const int SampleRate = AudioMixer.SampleRate;

    /// <summary>How long loops and sources take to fade out when their scene is left.</summary>
    public const float SceneFadeSeconds = 0.15f;

    private readonly Engine _engine;
    private IAudioOutput _output;
    private WavWriter? _recording;
    private uint _nextSeed = 0xA0D10;
    private int _nextThump;

    internal AudioPackage(Engine engine)
    {
        _engine = engine;
        Mixer = new AudioMixer();
        Sounds = new SoundLibrary();
        _output = new NullAudioOutput(engine.Log);
    }

    public AudioMixer Mixer { get; }

    public SoundLibrary Sounds { get; }

    /// <summary>
    /// Where the mix goes; whoever replaces it disposes the one it put there. An output with a
    /// device starts making the game's sounds on a worker thread, so no first play waits for one.
    /// </summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            _output = value ?? throw new ArgumentNullException(nameof(value));
            if (value.HasDevice)
            {
                Sounds.PrepareInBackground();
            }
        }
    }

    /// <summary>True when a sound device plays the mix.</summary>
    public bool HasDevice => _output.HasDevice;

    /// <summary>The volume setting, 0 to 1 (heard on a loudness curve; see <see cref="AudioMixer.MasterVolume"/>).</summary>
    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    public bool Muted
    {
        get => Mixer.Muted;
        set => Mixer.Muted = value;
    }

    /// <summary>Mutes or unmutes; returns whether the sound is now muted.</summary>
    public bool ToggleMute() => Muted = !Muted;

    /// <summary>Plays a clip once.</summary>
    public SoundHandle Play(AudioClip clip, float volume = 1f, float pitch = 1f, float pan = 0f) =>
        Mixer.Play(clip, volume, pitch, pan, loop: false, owner: null);

    /// <summary>Plays a clip over and over until stopped or until the scene is left.</summary>
    public SoundHandle PlayLoop(AudioClip clip, float volume = 1f, float pitch = 1f, float pan = 0f) =>
        Mixer.Play(clip, volume, pitch, pan, loop: true, owner: SceneOwner);

    /// <summary>Plays a source until it is stopped or until the scene is left.</summary>
    public SoundHandle Play(SoundSource source, float volume = 1f, float pan = 0f) => Mixer.Play(source, volume, pan, SceneOwner);

    /// <summary>
    /// A collision: <paramref name="intensity"/> from 0 (a touch, not heard) to 1 (a hard crash)
    /// makes it louder and deeper; the thumps take turns so repeated hits do not sound the same.
    /// </summary>
    public SoundHandle PlayThump(float intensity, float pan = 0f)
    {
        var i = Dsp.Clamp01(intensity);
        if (i < 0.01f)
        {
            return SoundHandle.None;
        }
        var clip = Sounds.Thump(_nextThump++);
        return Play(clip, MathF.Pow(i, 0.8f), 1.12f - 0.3f * i, pan);
    }

    /// <summary>A new engine note (for one car); its sound depends on the number of cylinders.</summary>
    public EngineTone CreateEngineTone(int cylinders = 4) => new(Sounds.EngineTables(cylinders), NextSeed());

    public TyreSqueal CreateTyreSqueal() => new(NextSeed());

    public NitroHiss CreateNitroHiss() => new(NextSeed());

    /// <summary>A new scrape of metal along a wall (for one car).</summary>
    public MetalScrape CreateMetalScrape() => new(NextSeed());

    /// <summary>Fades out everything that plays.</summary>
    public void StopAll(float fadeSeconds = 0.05f) => Mixer.StopAll(fadeSeconds);

    /// <summary>The WAV that receives every rendered frame, or null.</summary>
    public WavWriter? Recording => _recording;

    /// <summary>Writes every frame rendered from now on to <paramref name="writer"/>, which the package then closes.</summary>
    public void Record(WavWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        StopRecording();
        _recording = writer;
    }

    /// <summary>Closes the recording, if any, with its header up to date.</summary>
    public void StopRecording()
    {
        var recording = _recording;
        _recording = null;
        if (recording == null)
        {
            return;
        }
        try
        {
            recording.Dispose();
            _engine.Log.Info($"Sound recorded to {recording.Path} ({recording.FramesWritten} frames).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"The sound recording {recording.Path} could not be finished: {e.Message}");
        }
    }

    /// <summary>Mixes the next interleaved 16-bit stereo frames (for an output) and adds them to the recording.</summary>
    public void Render(Span<short> interleaved)
    {
        Mixer.Render(interleaved);
        if (_recording == null)
        {
            return;
        }
        try
        {
            _recording.Write(interleaved);
            if (_recording.IsFull)
            {
                _engine.Log.Warning($"The sound recording {_recording.Path} is as long as a WAV can be; it stops here.");
                StopRecording();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var path = _recording.Path;
            _engine.Log.Warning($"The sound recording {path} stopped: {e.Message}");
            StopRecording();
        }
    }

    private object SceneOwner => (object?)_engine.ActiveScene ?? this;

    private uint NextSeed() => _nextSeed++ * 2654435761u;

    /// <summary>The end of a frame: the output takes what it needs.</summary>
    internal void EndFrame() => _output.Update(this, _engine.Clock.UnscaledDeltaTime);

    internal void SceneChanged(Scene scene) => Mixer.StopLoopsOfOtherOwners(scene, SceneFadeSeconds);

    public void Dispose()
    {
        StopRecording();
        _output.Dispose();
    }
}
