/*
 * Checks the audio package from outside: how much sound headless engine frames render, what a
 * scene change ends, and what the WAV writer leaves on disk. Tests that need an engine build one
 * with NewEngine and move time only through Frames, so sound lengths become exact counts: at 48000
 * Hz, one engine frame of 1/60 s is 800 stereo frames. The others call NullAudioOutput, WavWriter
 * or Sonogram directly. Recordings go to a temporary folder that Dispose deletes.
 */
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Audio;

public class AudioPackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder and
    /// Dispose runs after each one.
    /// </summary>
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("torquetown-audio-");

    private static Engine NewEngine(Log? log = null) => new(new EngineOptions { Log = log ?? new Log(), Seed = 1 });

    private static void Frames(Engine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.RunFrame(HeadlessHost.FrameTime);
        }
    }

    [Fact]
    public void Headless_each_frame_mixes_exactly_its_800_frames_and_the_log_says_once_that_there_is_no_sound()
    {
        var log = new Log();
        using var engine = NewEngine(log);
        var chime = engine.Audio.Play(engine.Audio.Sounds.CheckpointChime);

        // Half a second in, the chime must still sound; 90 frames later, at 2 s in total, it must
        // have ended by itself.
        Frames(engine, 30);
        Assert.True(chime.IsPlaying);
        Frames(engine, 90);

        Assert.Equal(120 * 800, engine.Audio.Mixer.FramesRendered);
        Assert.False(chime.IsPlaying);
        Assert.False(engine.Audio.HasDevice);
        Assert.Single(log.Entries, e => e.Message.Contains("No sound", StringComparison.Ordinal));
        Assert.True(log.Contains(LogLevel.Information, "No sound: running headless."));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Information);
    }

    [Theory]
    [InlineData(1f / 60f, 800)]
    [InlineData(1f / 30f, 1600)]
    [InlineData(0.0171f, 820.8)]
    [InlineData(0f, 0)]
    public void A_frame_without_a_device_renders_its_own_duration_and_carries_the_fractions(float seconds, double perFrame)
    {
        var output = new NullAudioOutput(new Log());
        var total = 0L;
        // A thousand calls make a lost fraction visible: 0.0171 s is worth 820.8 frames, so the
        // sum must be about 820800, while cutting each call to 820 would end at 820000.
        for (var i = 0; i < 1000; i++)
        {
            total += output.FramesFor(seconds);
        }

        Assert.InRange(total, Math.Floor(perFrame * 1000) - 1, Math.Ceiling(perFrame * 1000) + 1);
    }

    private sealed class StartsLoop : Component
    {
        public SoundHandle Loop;

        /// <summary>
        /// Starts the loop while the second scene is being built, so the test notices if the change
        /// also ends what the new scene began.
        /// </summary>
        protected internal override void OnCreated() => Loop = Engine.Audio.PlayLoop(Listen.Sine(0.5));
    }

    [Fact]
    public void Leaving_a_scene_ends_its_loops_and_sources_while_one_shots_play_out()
    {
        using var engine = NewEngine();
        StartsLoop? next = null;
        engine.Scenes.Register(SceneDefinition.Of("First", _ => { }));
        engine.Scenes.Register(SceneDefinition.Of("Second", s => next = s.CreateObject("Ambience").AddComponent<StartsLoop>()));
        engine.Scenes.LoadNow("First");
        var audio = engine.Audio;
        var loop = audio.PlayLoop(Listen.Sine(0.5));
        var tone = audio.CreateEngineTone();
        audio.Play(tone);
        var kept = audio.PlayLoop(Listen.Sine(0.5));
        kept.KeepAcrossScenes();
        var sting = audio.Play(Listen.Sine(3.0));
        Frames(engine, 2);

        engine.Scenes.Load("Second");
        // The cast may drop part of a frame from the fade; the three extra frames make up for it,
        // so the faded voices are gone before they are counted.
        Frames(engine, 1 + (int)(AudioPackage.SceneFadeSeconds * 60) + 2);

        Assert.False(loop.IsPlaying);
        Assert.False(tone.IsPlaying);
        Assert.True(kept.IsPlaying);
        Assert.True(sting.IsPlaying);
        Assert.True(next!.Loop.IsPlaying, "the new scene's own loop was ended with the old scene's");
        // The three are the kept loop, the sting and the new scene's loop; the old loop and the
        // engine tone have given their voices back.
        Assert.Equal(3, audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void A_recording_holds_every_rendered_frame_in_a_valid_wav()
    {
        var path = Path.Combine(_work.FullName, "drive.wav");
        var log = new Log();
        // The block disposes the engine before the file is read, so the header sizes and the
        // closing log line are those of a finished recording.
        using (var engine = NewEngine(log))
        {
            engine.Audio.Record(WavWriter.Create(path));
            engine.Audio.Play(engine.Audio.Sounds.CountdownFinalBeep);
            Frames(engine, 30);
        }

        var bytes = File.ReadAllBytes(path);
        var wav = WavFile.Read(path);
        // Thirty frames of 800, at 4 bytes for a pair of 16-bit samples, make 96000 bytes of sound
        // behind the header.
        Assert.Equal(WavWriter.HeaderBytes + 30 * 800 * 4, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BitConverter.ToInt32(bytes, 16));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(48000 * 4, BitConverter.ToInt32(bytes, 28));
        Assert.Equal(4, BitConverter.ToInt16(bytes, 32));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(30 * 800 * 4, BitConverter.ToInt32(bytes, 40));
        Assert.Equal((48000, 2, 24000), (wav.SampleRate, wav.Channels, wav.Frames));
        Assert.True(wav.Samples.Max(s => Math.Abs((int)s)) > 10000, "the beep is missing");
        Assert.True(log.Contains(LogLevel.Information, $"Sound recorded to {path} (24000 frames)."));
    }

    [Fact]
    public void A_recording_that_stops_abruptly_can_still_be_read_up_to_its_last_second()
    {
        var path = Path.Combine(_work.FullName, "cut.wav");
        var writer = WavWriter.Create(path);
        // 144000 samples are 72000 stereo frames, or 1.5 s; at least the first 48000 must be
        // readable on disk while the writer is still open.
        var frames = new short[48000 * 2 * 3 / 2];
        writer.Write(frames);

        // The game is gone before it could close the file: read it as it is on disk.
        using var copy = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[copy.Length];
        copy.ReadExactly(bytes);
        // The bytes are already copied, so closing the writer cannot change what is parsed, and it
        // lets go of the file before Dispose deletes the folder.
        writer.Dispose();

        Assert.InRange(WavFile.Parse(bytes).Frames, 48000, 72000);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a file that is not a wav")]
    [InlineData("a missing folder")]
    public void A_recording_never_replaces_what_is_not_a_wav(string what)
    {
        var path = what switch
        {
            "a folder" => _work.CreateSubdirectory("sounds").FullName,
            "a missing folder" => Path.Combine(_work.FullName, "nowhere", "x.wav"),
            _ => Path.Combine(_work.FullName, "prefs.db"),
        };
        if (what == "a file that is not a wav")
        {
            File.WriteAllText(path, "the player's progress");
        }

        // .NET reports opening a folder as a file with UnauthorizedAccessException, which is not
        // an IOException, so Create has to turn that case into one.
        Assert.ThrowsAny<IOException>(() => WavWriter.Create(path));

        if (what == "a file that is not a wav")
        {
            Assert.Equal("the player's progress", File.ReadAllText(path));
        }
    }

    [Fact]
    public void A_second_recording_replaces_an_earlier_wav()
    {
        var path = Path.Combine(_work.FullName, "again.wav");
        using (var first = WavWriter.Create(path))
        {
            first.Write(new short[4800]);
        }
        using (var second = WavWriter.Create(path))
        {
            second.Write(new short[480]);
        }

        // The second file holds 480 samples, or 240 stereo frames; anything left of the first
        // recording's 2400 would raise the count.
        Assert.Equal(240, WavFile.Read(path).Frames);
    }

    [Fact]
    public void A_spectrogram_shows_a_tone_at_its_height()
    {
        var tone = new short[48000 * 2];
        for (var i = 0; i < tone.Length / 2; i++)
        {
            tone[2 * i] = tone[2 * i + 1] = (short)(16000 * Math.Sin(2 * Math.PI * 1000 * i / 48000.0));
        }

        var picture = Sonogram.Render(tone, 2, 48000, width: 64, height: 200, minHz: 100, maxHz: 10000);

        // 1 kHz sits halfway up a 100 Hz to 10 kHz logarithmic scale.
        var brightest = Enumerable.Range(0, picture.Height).MaxBy(y => picture.GetPixel(32, y).R + picture.GetPixel(32, y).G);
        // On the logarithmic scale 1000 is the geometric mean of 100 and 10000, so the tone
        // belongs near row 100 of 200.
        Assert.InRange(brightest, 97, 102);
        Assert.True(picture.GetPixel(32, 20).R < 0.2f, "the sky above the tone is lit");
    }

    public void Dispose() => _work.Delete(recursive: true);
}
