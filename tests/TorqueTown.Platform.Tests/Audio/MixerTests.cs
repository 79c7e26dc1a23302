/*
 * Exercises the mixer's voices: how they start, loop, fade, end, get taken over and add up to one
 * stereo signal. No engine frame runs here; sound time passes only when a test renders, through
 * Listen.Render or a Render call, so the order of Play, Stop and rendering is the timeline of the
 * test. Checks are made on the rendered samples, mostly as RMS level or peak, and on the handles
 * and voice counts. Tests of the bare mixer create an AudioMixer, and those that need the sound
 * library or engine sources go through NewAudio.
 */
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Audio;

public class MixerTests
{
    private static AudioPackage NewAudio() => new Engine(new EngineOptions { Log = new Log(), Seed = 1 }).Audio;

    [Theory]
    [InlineData("muted", false)]
    [InlineData("master 0", false)]
    [InlineData("muted", true)]
    [InlineData("master 0", true)]
    public void Nothing_is_heard_when_muted_or_at_master_volume_zero(string setting, bool whilePlaying)
    {
        var audio = NewAudio();
        void Silence()
        {
            if (setting == "muted")
            {
                audio.Muted = true;
            }
            else
            {
                audio.MasterVolume = 0f;
            }
        }
        if (!whilePlaying)
        {
            Silence();
        }
        audio.PlayLoop(audio.Sounds.GarageAmbience);
        var tone = audio.CreateEngineTone();
        tone.Rpm = 3000;
        tone.Load = 1;
        audio.Play(tone);
        audio.Play(audio.Sounds.CheckpointChime);
        var before = Listen.Render(audio.Mixer, 0.1);
        if (whilePlaying)
        {
            Assert.True(Listen.Rms(before) > 0.01, "nothing played before the sound was turned off");
            Silence();
            // The change glides over one block of a few milliseconds, so it does not click.
            Listen.Render(audio.Mixer, 0.01);
        }
        else
        {
            Assert.All(before, s => Assert.Equal(0f, s));
        }

        var after = Listen.Render(audio.Mixer, 0.5);

        Assert.All(after, s => Assert.Equal(0f, s));
        // Silence must not end anything: the ambience, the engine tone and the chime still hold
        // their voices and run on unheard.
        Assert.Equal(3, audio.Mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.0)]
    [InlineData(0.5)]
    public void A_one_shot_plays_once_for_its_length_at_its_pitch_and_ends(double pitch)
    {
        var mixer = new AudioMixer();
        var clip = Listen.Sine(0.2);
        // Pitch is a playback speed, so 0.2 s of clip lasts 0.1 s at pitch 2 and 0.4 s at pitch
        // 0.5. The two renders stop at 90% and 110% of that, on either side of the end.
        var lasts = 0.2 / pitch;

        var handle = mixer.Play(clip, pitch: (float)pitch);
        var during = Listen.Render(mixer, lasts * 0.9);
        Assert.True(handle.IsPlaying);
        Assert.InRange(Listen.Rms(Listen.Left(during)), 0.3, 0.4);
        Listen.Render(mixer, lasts * 0.2);

        Assert.False(handle.IsPlaying);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.All(Listen.Render(mixer, 0.2), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_loop_keeps_going_until_stopped_then_fades_out()
    {
        var mixer = new AudioMixer();
        var handle = mixer.Play(Listen.Sine(0.1), loop: true);
        // Leaves the fade-in at the start out of the first measurement, which would otherwise be
        // quieter than the later one.
        Listen.Render(mixer, 0.1);
        var first = Listen.Render(mixer, 0.1);
        Listen.Render(mixer, 3.0);
        var later = Listen.Render(mixer, 0.1);
        Assert.True(handle.IsPlaying);
        Assert.Equal(Listen.Rms(first), Listen.Rms(later), 3);

        handle.Stop(fadeSeconds: 0.05f);
        var fade = Listen.Left(Listen.Render(mixer, 0.06));

        Assert.False(handle.IsPlaying);
        // Compares the first 10 ms of the 50 ms fade with its last 10 ms, samples 1920 to 2400. A
        // loop that played on at full level and then broke off would give two equal levels.
        Assert.True(Listen.Rms(fade.AsSpan(0, 480)) > 2 * Listen.Rms(fade.AsSpan(1920, 480)), "the loop stopped without fading");
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.All(Listen.Render(mixer, 0.1), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Volume_and_pan_place_the_sound_and_a_stale_handle_does_nothing()
    {
        var mixer = new AudioMixer();
        var handle = mixer.Play(Listen.Sine(1.0), volume: 0.5f, pan: -1f);
        var stereo = Listen.Render(mixer, 0.1);
        // A sine peaking at 0.5 and played at volume 0.5 has an RMS of 0.25 / √2 ≈ 0.177. The
        // first 480 samples, 10 ms, are skipped because the sound fades in there.
        Assert.Equal(0.5 * 0.5 / Math.Sqrt(2), Listen.Rms(Listen.Left(stereo).AsSpan(480)), 2);
        Assert.Equal(0.0, Listen.Rms(Listen.Right(stereo)));

        handle.Stop();
        // Lets the stopped voice finish and become free, so that the next Play can reuse it.
        Listen.Render(mixer, 0.05);
        var other = mixer.Play(Listen.Sine(1.0), pan: 1f);
        // The old handle's voice now plays the other sound: the old handle must not reach it.
        handle.SetVolume(0f);
        handle.Stop();
        Assert.True(other.IsPlaying);
        Assert.True(Listen.Rms(Listen.Right(Listen.Render(mixer, 0.1))) > 0.3);
    }

    public static TheoryData<string> Crowds => new() { "square waves", "engine notes", "thumps" };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Thirty_two_voices_at_full_volume_never_reach_full_scale(string crowd)
    {
        var audio = NewAudio();
        var square = Listen.Square(1.0);
        for (var i = 0; i < 32; i++)
        {
            switch (crowd)
            {
                case "square waves":
                    audio.Mixer.Play(square, volume: 2f, loop: true);
                    break;
                case "engine notes":
                    var tone = audio.CreateEngineTone();
                    tone.Rpm = 2000 + 50 * i;
                    tone.Load = 1f;
                    audio.Play(tone, volume: 2f);
                    break;
                default:
                    audio.PlayThump(1f);
                    break;
            }
        }
        Assert.Equal(32, audio.Mixer.ActiveVoices);

        var floats = Listen.Render(audio.Mixer, 0.5);
        var shorts = new short[48000];
        audio.Mixer.Render(shorts);

        // The lower bound matters as well: a mix that stayed below full scale only by being turned
        // far down would fail.
        Assert.InRange(Listen.Peak(floats), 0.5f, 0.99999f);
        // The range is symmetric, so even -32768, which a short can hold, counts as reaching full
        // scale.
        Assert.All(shorts, s => Assert.InRange(s, -32767, 32767));
    }

    [Fact]
    public void Playing_a_source_again_keeps_its_one_voice_and_undoes_a_stop()
    {
        var audio = NewAudio();
        var tone = audio.CreateEngineTone();
        var first = audio.Play(tone);
        first.Stop(fadeSeconds: 0.5f);
        Listen.Render(audio.Mixer, 0.1);

        var again = audio.Play(tone, volume: 0.5f);
        // Runs well past the 0.4 s that were left of the fade, so a stop that was still pending
        // would have ended the voice by now.
        Listen.Render(audio.Mixer, 1.0);

        Assert.True(again.IsPlaying);
        Assert.Equal(1, audio.Mixer.ActiveVoices);
        Assert.True(Listen.Rms(Listen.Render(audio.Mixer, 0.1)) > 0.01);
    }

    [Fact]
    public void With_every_voice_busy_a_new_sound_takes_over_the_oldest_one_shot_and_loops_are_kept()
    {
        var mixer = new AudioMixer(voiceCount: 4);
        // The loop is the oldest voice of all, so taking over by age alone would pick it and fail
        // the test.
        var loop = mixer.Play(Listen.Sine(0.5), loop: true);
        var oldest = mixer.Play(Listen.Sine(2.0));
        var second = mixer.Play(Listen.Sine(2.0));
        var third = mixer.Play(Listen.Sine(2.0));

        var newest = mixer.Play(Listen.Sine(2.0));

        Assert.True(newest.IsPlaying);
        Assert.False(oldest.IsPlaying);
        Assert.True(loop.IsPlaying && second.IsPlaying && third.IsPlaying);
        Assert.Equal(1, mixer.VoicesTakenOver);
    }

    [Fact]
    public void Playing_steering_and_rendering_allocate_nothing()
    {
        var audio = NewAudio();
        // Makes the library's sounds up front, so that creating them on first use is not counted
        // as an allocation of playing.
        audio.Sounds.Prepare();
        var tone = audio.CreateEngineTone();
        var squeal = audio.CreateTyreSqueal();
        var nitro = audio.CreateNitroHiss();
        audio.Play(tone);
        audio.Play(squeal);
        audio.Play(nitro);
        audio.PlayLoop(audio.Sounds.GarageAmbience);
        var buffer = new short[800 * 2];
        var floats = new float[800 * 2];
        void Frame(int f)
        {
            tone.Rpm = 1000 + f * 10;
            tone.Load = f % 2;
            // The remainder is taken first, so the intensity steps through 0, 1/7 and so on up to
            // 6/7.
            squeal.Intensity = f % 7 / 7f;
            nitro.Intensity = f % 3 / 3f;
            var click = audio.Play(audio.Sounds.UiClick, pan: 0.3f);
            click.SetVolume(0.5f);
            audio.PlayThump(0.5f);
            audio.Render(buffer);
            audio.Mixer.Render(floats);
        }
        for (var f = 0; f < 60; f++)
        {
            Frame(f);
        }

        var next = 60;
        // Measuring starts after 60 warm-up frames. The counter lives outside the lambda, so if
        // the action is run more than once, each run goes on with the next 240 frame numbers.
        var allocated = SteadyAllocation.Bytes(() =>
        {
            for (var end = next + 240; next < end; next++)
            {
                Frame(next);
            }
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_source_that_makes_nonsense_is_dropped_sample_by_sample_without_silencing_the_rest()
    {
        var mixer = new AudioMixer();
        mixer.Play(new Broken());
        mixer.Play(Listen.Sine(1.0));

        var stereo = Listen.Render(mixer, 0.2);

        Assert.All(stereo, s => Assert.True(float.IsFinite(s)));
        Assert.True(Listen.Rms(stereo) > 0.2);
    }

    private sealed class Broken : SoundSource
    {
        /// <summary>
        /// NaN plus any number is NaN, so a single unfiltered sample of this source would spoil the
        /// sine mixed with it.
        /// </summary>
        protected internal override void Render(Span<float> samples) => samples.Fill(float.NaN);
    }
}
