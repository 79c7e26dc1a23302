/*
 * Measures and renders the game's sound without playing it aloud. MixerCost times a scripted drive
 * through an engine's mixer, SoundFiles writes clips and steered sources as WAVs with
 * spectrograms, and SonogramPicture draws the spectrogram of an existing WAV. All steered sound
 * follows one order: set the sources for a game frame, then render that frame's samples, so a
 * change of speed or intensity is heard from that frame on. SoundFiles borrows the Drive class and
 * frame size from MixerCost and the PNG writer from SonogramPicture. Each Run returns an exit
 * code, with 2 for bad arguments or unreadable input.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Bench;

/// <summary>
/// The mixer's cost per 1/60 s frame with a drive's worth of voices: an engine note running up
/// and down through its gears, a tyre squeal that comes and goes, four one-shots played again as
/// soon as they end (a chime, a thump, a beep, a click) and the garage loop.
/// </summary>
internal static class MixerCost
{
    /// <summary>Stereo frames in one headless frame of 1/60 s.</summary>
    public const int FrameSamples = AudioMixer.SampleRate / 60;

    public static int Run(string[] args)
    {
        // The drive repeats every 10 s, or 600 frames, so the defaults warm up for one whole cycle
        // and measure ten, which gives each phase of the drive its full share of the figures.
        var frames = 6000;
        var warmup = 600;
        var options = new Dictionary<string, Action<string>>
        {
            ["--frames"] = v => frames = BenchSupport.Int(v),
            ["--warmup"] = v => warmup = BenchSupport.Int(v),
        };
        if (!BenchSupport.ReadOptions(args, options))
        {
            return 2;
        }
        using var engine = new Engine(new EngineOptions { Log = new Log(), Seed = 1 });
        var audio = engine.Audio;
        var prepare = Stopwatch.StartNew();
        // Making the sounds is timed on its own and done before any frame, so that synthesis does
        // not show up as slow frames later.
        audio.Sounds.Prepare();
        var prepareMs = prepare.Elapsed.TotalMilliseconds;

        var drive = new Drive(audio);
        var buffer = new short[FrameSamples * AudioMixer.Channels];
        for (var i = 0; i < warmup; i++)
        {
            drive.Frame(i);
            audio.Render(buffer);
        }
        // Garbage left by the preparation and warm-up is collected here, finalizers included, so
        // that it does not cause a collection inside the timed loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var voices = 0L;
        var ticksToMs = 1000.0 / Stopwatch.Frequency;
        // Read after the times array exists, so that array is not counted. The counter covers this
        // thread only, and both calls in the loop are made from it.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            // The frame number carries on from the warm-up; starting again at 0 would make the
            // drive's speed jump.
            drive.Frame(warmup + i);
            audio.Render(buffer);
            times[i] = (Stopwatch.GetTimestamp() - start) * ticksToMs;
            // Added up after the time has been taken, so the bookkeeping is not part of the
            // frame's cost.
            voices += audio.Mixer.ActiveVoices;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Percentile expects ascending figures, and the slowest frame is then the last one. With
        // 6000 frames the median is the entry at index 2999.
        Array.Sort(times);
        var median = BenchSupport.Percentile(times, 0.5);
        var p99 = BenchSupport.Percentile(times, 0.99);
        var perFrame = (double)allocated / frames;
        var meanVoices = (double)voices / frames;

        Console.WriteLine($"Mixer cost per 1/60 s frame (800 stereo frames), {frames} frames after {warmup} warm-up frames");
        Console.WriteLine("| measure                  | value       |");
        Console.WriteLine("|--------------------------|-------------|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| voices playing (mean)    | {meanVoices,11:F1} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median frame (ms)        | {median,11:F4} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| 99th percentile (ms)     | {p99,11:F4} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| slowest frame (ms)       | {times[^1],11:F4} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| allocated per frame (B)  | {perFrame,11:F1} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| making every sound (ms)  | {prepareMs,11:F1} |"));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            benchmark = "audio",
            frames,
            voices = Math.Round(meanVoices, 1),
            median_ms = Math.Round(median, 4),
            p99_ms = Math.Round(p99, 4),
            alloc_bytes_per_frame = Math.Round(perFrame, 1),
            prepare_ms = Math.Round(prepareMs, 1),
        }));
        return 0;
    }

    /// <summary>A made-up drive: it accelerates through the gears for six seconds and slows for four, the tyres squealing in the corners.</summary>
    internal sealed class Drive
    {
        private readonly AudioPackage _audio;
        private readonly EngineTone _tone;
        private readonly EngineNote _note;
        private readonly TyreSqueal _squeal;
        private readonly AudioClip[] _shots;
        /// <summary>
        /// Runs parallel to _shots: entry i is the handle of the latest playing of shot i.
        /// </summary>
        private readonly SoundHandle[] _playing;

        /// <summary>
        /// Starts the three lasting voices, engine, squeal and garage loop, once. Frame afterwards
        /// only steers the first two and replays the one-shots, so up to four more voices join
        /// these.
        /// </summary>
        public Drive(AudioPackage audio)
        {
            _audio = audio;
            _tone = audio.CreateEngineTone(cylinders: 6);
            _note = new EngineNote(topSpeedKmh: 200f, gears: 6);
            _squeal = audio.CreateTyreSqueal();
            audio.Play(_tone, volume: 0.7f);
            audio.Play(_squeal, volume: 0.5f);
            audio.PlayLoop(audio.Sounds.GarageAmbience, volume: 0.4f);
            _shots = new[] { audio.Sounds.CheckpointChime, audio.Sounds.Thump(0), audio.Sounds.CountdownBeep, audio.Sounds.UiClick };
            _playing = new SoundHandle[_shots.Length];
        }

        public EngineNote Note => _note;

        /// <summary>
        /// Expects to be called once per rendered frame with consecutive numbers: the speed is
        /// worked out from the number, while the engine note is advanced by one frame time at each
        /// call.
        /// </summary>
        public void Frame(int frame)
        {
            // Seconds into the 10 s cycle: frame 750 is 12.5 s, which gives 2.5.
            var t = frame / 60f % 10f;
            var accelerating = t < 6f;
            // Speed nears 190 km/h on a curve with a 2.5 s time constant, about 120 at 2.5 s and
            // 173 at 6 s. The slowing part starts from that same 173 and falls in a straight line
            // to 0 at 10 s, so there is no jump at the change. Altering the 6 or the 2.5 in one
            // half only would bring one in.
            var speed = accelerating ? 190f * (1f - MathF.Exp(-t / 2.5f)) : 190f * (1f - MathF.Exp(-6f / 2.5f)) * (1f - (t - 6f) / 4f);
            _note.Update(speed, accelerating ? 1f : 0f, HeadlessHost.FrameTime);
            // The note has to be updated first, since this hands its present state to the tone
            // that the mixer plays.
            _note.Apply(_tone);
            // Only the top of the sine is heard: 0.4 or less gives silence, 0.7 gives 0.5 and 1
            // gives full intensity. The sine repeats about every 4.8 s, so the squeals drift
            // against the 10 s speed cycle.
            _squeal.Intensity = Math.Max(0f, MathF.Sin(frame / 60f * 1.3f) - 0.4f) / 0.6f;
            for (var i = 0; i < _shots.Length; i++)
            {
                if (!_playing[i].IsPlaying)
                {
                    // Index 1 is the thump in _shots and goes through PlayThump with a strength
                    // instead of being played as a clip, so the order of that array matters. The
                    // pan spreads the others from -0.3 for the first to 0.3 for the last.
                    _playing[i] = i == 1 ? _audio.PlayThump(0.7f, pan: -0.3f) : _audio.Play(_shots[i], volume: 0.6f, pan: 0.2f * i - 0.3f);
                }
            }
        }
    }
}

/// <summary>Writes every synthesised sound, a drive's mix and each sound source alone as WAVs with their spectrograms, for listening and looking.</summary>
internal static class SoundFiles
{
    public static int Run(string[] args)
    {
        var dir = Path.Combine("artifacts", "sounds");
        var options = new Dictionary<string, Action<string>> { ["--out"] = v => dir = v };
        if (!BenchSupport.ReadOptions(args, options))
        {
            return 2;
        }
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        // This engine only supplies the clips; each is played through a mixer of its own below.
        using (var engine = new Engine(new EngineOptions { Log = new Log(), Seed = 1 }))
        {
            var sounds = engine.Audio.Sounds;
            var clips = new[]
            {
                sounds.CheckpointChime, sounds.CountdownBeep, sounds.CountdownFinalBeep, sounds.LevelComplete,
                sounds.LevelFailed, sounds.UiClick, sounds.Thump(0), sounds.Thump(1), sounds.Thump(2), sounds.GarageAmbience,
                sounds.PurchaseChime,
            };
            foreach (var clip in clips)
            {
                // A little silence after each, to hear (and see) it end.
                var stereo = new short[(clip.Length + AudioMixer.SampleRate / 4) * AudioMixer.Channels];
                // A new mixer for each clip keeps the end of one sound out of the next file.
                var mixer = new AudioMixer();
                mixer.Play(clip);
                mixer.Render(stereo);
                written.Add(Save(dir, clip.Name, stereo));
            }
        }
        // 600 frames are 10 s, exactly one cycle of the drive.
        written.Add(Save(dir, "drive", Record(audio =>
        {
            var drive = new MixerCost.Drive(audio);
            return drive.Frame;
        }, 600)));
        written.Add(Save(dir, "engine", Record(audio =>
        {
            var tone = audio.CreateEngineTone(cylinders: 6);
            var note = new EngineNote(topSpeedKmh: 200f, gears: 6);
            audio.Play(tone, volume: 0.8f);
            return frame =>
            {
                // Full throttle for eight seconds, then the car coasts down.
                var t = frame / 60f;
                // The speed reaches about 181 km/h at 8 s and falls evenly to 0 at 12 s, where Max
                // holds it. The 780 frames last 13 s, so the final second is the engine at
                // standstill.
                var speed = t < 8f ? 195f * (1f - MathF.Exp(-t / 3f)) : 195f * (1f - MathF.Exp(-8f / 3f)) * MathF.Max(0f, 1f - (t - 8f) / 4f);
                note.Update(speed, t < 8f ? 1f : 0f, HeadlessHost.FrameTime);
                note.Apply(tone);
            };
        }, 780)));
        written.Add(Save(dir, "tyre-squeal", Record(audio =>
        {
            var squeal = audio.CreateTyreSqueal();
            audio.Play(squeal);
            // Half a sine over 240 frames: silent at the start, full at frame 120 and back to
            // about zero at 240. The Min holds it there for the last 60 frames, so the fade can be
            // heard to finish.
            return frame => squeal.Intensity = MathF.Sin(MathF.PI * Math.Min(frame / 240f, 1f));
        }, 300)));
        written.Add(Save(dir, "nitro-hiss", Record(audio =>
        {
            var nitro = audio.CreateNitroHiss();
            audio.Play(nitro);
            // Two seconds fully on, then one second at zero intensity to record how the hiss dies
            // away.
            return frame => nitro.Intensity = frame < 120 ? 1f : 0f;
        }, 180)));
        foreach (var file in written)
        {
            Console.WriteLine(file);
        }
        Console.WriteLine(JsonSerializer.Serialize(new { benchmark = "sounds", folder = Path.GetFullPath(dir), files = written.Count }));
        return 0;
    }

    /// <summary>Renders <paramref name="frames"/> game frames of the sounds that <paramref name="start"/> sets up and steers each frame.</summary>
    private static short[] Record(Func<AudioPackage, Action<int>> start, int frames)
    {
        // Each recording has an engine of its own with the same seed, so no voice carries over
        // from another. The samples are in a plain array and outlive the engine.
        using var engine = new Engine(new EngineOptions { Log = new Log(), Seed = 1 });
        var perFrame = start(engine.Audio);
        var stereo = new short[frames * MixerCost.FrameSamples * AudioMixer.Channels];
        for (var f = 0; f < frames; f++)
        {
            perFrame(f);
            // Frame f fills its own slice, straight after the slice before it, so the recording
            // has no gaps. The steering call comes first because the slice must be rendered with
            // this frame's settings.
            engine.Audio.Render(stereo.AsSpan(f * MixerCost.FrameSamples * AudioMixer.Channels, MixerCost.FrameSamples * AudioMixer.Channels));
        }
        return stereo;
    }

    private static string Save(string dir, string name, short[] stereo)
    {
        // Spaces in a clip's name become dashes in the file name, and the WAV and PNG share that
        // stem.
        var stem = Path.Combine(dir, name.Replace(' ', '-'));
        using (var wav = WavWriter.Create(stem + ".wav"))
        {
            wav.Write(stereo);
        }
        SonogramPicture.SavePng(Sonogram.Render(stereo, AudioMixer.Channels, AudioMixer.SampleRate), stem + ".png");
        return stem + ".wav";
    }
}

/// <summary>Draws the spectrogram of a WAV file as a PNG beside it (or where asked).</summary>
internal static class SonogramPicture
{
    /// <summary>Writes <paramref name="picture"/> as a PNG, its folder created; false when it cannot be written.</summary>
    public static bool SavePng(Texture picture, string path)
    {
        // Only file errors turn into false; any other exception goes on to the caller.
        try
        {
            // The path is made absolute first, because a bare file name such as out.png has no
            // folder part of its own.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            PngImage.Write(path, picture);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static int Run(string[] args)
    {
        // The WAV file must come before the options, so a leading "--" means that it was left out.
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("spectrogram needs a WAV file");
            return 2;
        }
        var wavPath = args[0];
        // Drive.wav gives Drive.png in the same folder unless --png replaces it.
        var png = Path.ChangeExtension(wavPath, ".png");
        var width = 1200;
        var height = 400;
        var options = new Dictionary<string, Action<string>>
        {
            ["--png"] = v => png = v,
            ["--width"] = v => width = BenchSupport.Int(v),
            ["--height"] = v => height = BenchSupport.Int(v),
        };
        if (!BenchSupport.ReadOptions(args[1..], options))
        {
            return 2;
        }
        WavData wav;
        try
        {
            wav = WavFile.Read(wavPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"cannot read {wavPath}: {e.Message}");
            return 2;
        }
        // Returns 1 here, unlike the 2 for bad arguments or an unreadable WAV, so a script can
        // tell a failed write apart.
        if (!SavePng(Sonogram.Render(wav, width, height), png))
        {
            Console.Error.WriteLine($"cannot write {png}");
            return 1;
        }
        Console.WriteLine(JsonSerializer.Serialize(new { benchmark = "spectrogram", wav = Path.GetFullPath(wavPath), png = Path.GetFullPath(png), seconds = Math.Round(wav.DurationSeconds, 3) }));
        return 0;
    }
}
