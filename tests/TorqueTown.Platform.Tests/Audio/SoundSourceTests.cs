/*
 * Listens to the sources that compute their sound while playing: engine tone, tyre squeal and
 * nitro hiss. A test sets properties such as Rpm, Load or Intensity, renders a stretch to let the
 * change settle, and then measures pitch, level or the largest step between samples in the next
 * stretch. Leaving out the first render would mix the glide into the measurement, except where the
 * glide itself is under test.
 */
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Audio;

public class SoundSourceTests
{
    private static AudioPackage NewAudio() => new Engine(new EngineOptions { Log = new Log(), Seed = 1 }).Audio;

    /// <summary>
    /// The expected rate is that of a four-stroke engine, where a cylinder fires every second turn:
    /// rpm / 60 × cylinders / 2. For 6 cylinders at 3000 rpm that is 50 × 3 = 150 Hz.
    /// </summary>
    [Theory]
    [InlineData(4, 900, 30.0)]
    [InlineData(4, 1500, 50.0)]
    [InlineData(4, 3000, 100.0)]
    [InlineData(4, 6000, 200.0)]
    [InlineData(6, 3000, 150.0)]
    [InlineData(8, 6000, 400.0)]
    public void The_engine_note_sounds_at_its_firing_rate(int cylinders, float rpm, double hertz)
    {
        // Load may change the timbre but not the pitch, so both ends of its range must give the
        // same rate.
        foreach (var load in new[] { 0f, 1f })
        {
            var audio = NewAudio();
            var tone = audio.CreateEngineTone(cylinders);
            tone.Rpm = rpm;
            tone.Load = load;
            audio.Play(tone);
            Listen.Render(audio.Mixer, 0.2);

            var heard = Listen.Fundamental(Listen.Left(Listen.Render(audio.Mixer, 0.5)));

            Assert.InRange(heard, hertz * 0.97, hertz * 1.03);
        }
    }

    [Fact]
    public void The_engine_note_climbs_with_the_revs_and_a_sudden_change_glides_without_a_click()
    {
        var audio = NewAudio();
        var tone = audio.CreateEngineTone();
        tone.Load = 1f;
        audio.Play(tone);
        var heard = new List<double>();
        var steadySteps = 0f;
        foreach (var rpm in new[] { 1000f, 2000f, 3000f, 4000f, 5000f, 6000f, 7000f })
        {
            tone.Rpm = rpm;
            Listen.Render(audio.Mixer, 0.2);
            var left = Listen.Left(Listen.Render(audio.Mixer, 0.3));
            heard.Add(Listen.Fundamental(left));
            // Keeps the largest step heard at any steady speed as the yardstick for the sudden
            // change below; a click would show as a bigger one.
            steadySteps = Math.Max(steadySteps, Listen.LargestStep(left));
        }
        Assert.Equal(heard.OrderBy(h => h), heard);
        // The firing rates are about 233 Hz and 33 Hz, a ratio of 7, so 6 leaves room for
        // measuring error.
        Assert.True(heard[^1] > 6 * heard[0], $"7000 rpm sounds at {heard[^1]:F0} Hz against {heard[0]:F0} Hz at 1000");

        // A gear change: the revs fall at once from 7000 to 3500 and the throttle lifts.
        tone.Rpm = 3500f;
        tone.Load = 0.2f;
        var change = Listen.Left(Listen.Render(audio.Mixer, 0.3));

        Assert.True(Listen.LargestStep(change) <= steadySteps * 1.1f, $"a step of {Listen.LargestStep(change)} against {steadySteps} when steady");
        // Only the last 0.1 s is measured, when the glide is over; four cylinders at 3500 rpm fire
        // at about 116.7 Hz.
        Assert.InRange(Listen.Fundamental(change.AsSpan(^4800..).ToArray()), 116 * 0.97, 116 * 1.03);
    }

    [Fact]
    public void The_engine_note_is_more_than_a_sine_and_grows_louder_and_brighter_with_load()
    {
        double Level(float load, out double brightness)
        {
            var audio = NewAudio();
            var tone = audio.CreateEngineTone();
            tone.Rpm = 3000f;
            tone.Load = load;
            audio.Play(tone);
            Listen.Render(audio.Mixer, 0.2);
            var left = Listen.Left(Listen.Render(audio.Mixer, 0.5));
            // The first difference weighs the upper harmonics: its share of the level rises with brightness.
            var difference = new float[left.Length - 1];
            for (var i = 0; i < difference.Length; i++)
            {
                difference[i] = left[i + 1] - left[i];
            }
            // Dividing by the level cancels loudness, so a source that only got louder with load
            // would keep the same brightness.
            brightness = Listen.Rms(difference) / Listen.Rms(left);
            return Listen.Rms(left);
        }

        var idle = Level(0f, out var dull);
        var full = Level(1f, out var bright);
        // A 100 Hz sine alone would have a brightness of 2π × 100 / 48000 ≈ 0.013.
        Assert.True(dull > 0.026, $"brightness {dull}");
        Assert.True(bright > 1.5 * dull, $"brightness {bright} at full load against {dull} coasting");
        Assert.True(full > 1.5 * idle, $"level {full} at full load against {idle} coasting");
    }

    public static TheoryData<string> Swells => new() { "tyre squeal", "nitro hiss" };

    [Theory]
    [MemberData(nameof(Swells))]
    public void Squeal_and_hiss_are_silent_at_zero_and_swell_with_intensity(string kind)
    {
        var audio = NewAudio();
        IntensitySource source = kind == "tyre squeal" ? audio.CreateTyreSqueal() : audio.CreateNitroHiss();
        audio.Play(source);
        var levels = new List<double>();
        foreach (var intensity in new[] { 0f, 0.3f, 0.6f, 1f })
        {
            source.Intensity = intensity;
            Listen.Render(audio.Mixer, 0.4);
            levels.Add(Listen.Rms(Listen.Render(audio.Mixer, 0.2)));
        }
        source.Intensity = 0f;
        Listen.Render(audio.Mixer, 3.0);
        var after = Listen.Render(audio.Mixer, 0.2);

        // Must be exactly zero, not just quiet: at intensity 0 the source may not leave even faint
        // noise in the mix.
        Assert.Equal(0.0, levels[0]);
        Assert.True(levels[1] > 0.005 && levels[2] > levels[1] * 1.3 && levels[3] > levels[2] * 1.3, string.Join(", ", levels));
        Assert.Equal(0.0, Listen.Rms(after));
        // Silence does not end the source; it keeps its voice, so raising the intensity again
        // needs no new Play.
        Assert.True(source.IsPlaying);
    }
}
