/*
 * Checks the generated sounds by measuring their samples: length, loudness, soft edges, a clean
 * loop join and repeatability. Clips come from the library of a new engine with a fixed seed, and
 * some tests also render them through a mixer to hear what playback adds. The measuring itself is
 * left to the Listen helpers.
 */
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// Each call builds a new engine, so two libraries share no cached clip and equal samples mean
    /// the sound was made the same way twice.
    /// </summary>
    private static SoundLibrary NewLibrary() => new Engine(new EngineOptions { Log = new Log(), Seed = 1 }).Audio.Sounds;

    /// <summary>
    /// Attribute arguments must be constants, so the rows name a clip and this looks it up; an
    /// unknown name throws.
    /// </summary>
    private static AudioClip Clip(SoundLibrary sounds, string name) => name switch
    {
        "chime" => sounds.CheckpointChime,
        "beep" => sounds.CountdownBeep,
        "final beep" => sounds.CountdownFinalBeep,
        "complete" => sounds.LevelComplete,
        "failed" => sounds.LevelFailed,
        "click" => sounds.UiClick,
        "thump" => sounds.Thump(0),
        "garage" => sounds.GarageAmbience,
        "purchase" => sounds.PurchaseChime,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("chime", 0.5, 1.5)]
    [InlineData("beep", 0.1, 0.3)]
    [InlineData("final beep", 0.4, 0.8)]
    [InlineData("complete", 1.2, 2.5)]
    [InlineData("failed", 1.2, 2.5)]
    [InlineData("click", 0.01, 0.06)]
    [InlineData("thump", 0.2, 0.6)]
    [InlineData("garage", 6, 12)]
    [InlineData("purchase", 0.3, 0.9)]
    public void Each_sound_is_the_same_every_time_fits_its_moment_and_starts_and_ends_softly_unless_it_loops(string name, double shortest, double longest)
    {
        var clip = Clip(NewLibrary(), name);
        var again = Clip(NewLibrary(), name);

        Assert.Equal(clip.Samples, again.Samples);
        Assert.InRange(clip.DurationSeconds, shortest, longest);
        var samples = clip.Samples.AsSpan();
        Assert.InRange(Listen.Peak(samples), 0.3f, 0.95f);
        // The garage clip loops, so it has no soft edges to check here; its join has a test of its
        // own.
        if (name != "garage")
        {
            Assert.True(Math.Abs(samples[0]) < 0.05f, $"starts at {samples[0]}");
            Assert.True(Listen.Peak(samples[^48..]) < 0.01f, "ends abruptly");
        }
    }

    [Fact]
    public void The_garage_loop_joins_its_end_to_its_start_without_a_click()
    {
        var loop = NewLibrary().GarageAmbience.Samples;
        // When the loop wraps, the last sample is followed by the first, so this difference is the
        // step heard at the join.
        var join = Math.Abs(loop[0] - loop[^1]);

        Assert.True(join <= Listen.LargestStep(loop), $"the join steps {join}, the loop itself at most {Listen.LargestStep(loop)}");

        // Starting it mid-wave does not click either: it fades in over a few milliseconds.
        var mixer = new AudioMixer();
        mixer.Play(NewLibrary().GarageAmbience, loop: true);
        var start = Listen.Left(Listen.Render(mixer, 0.05));
        Assert.True(Math.Abs(start[0]) < 0.01f && Listen.LargestStep(start) <= Listen.LargestStep(loop), $"starts at {start[0]}, steps {Listen.LargestStep(start)}");
        // A fade belongs to the start of playback and not to the clip, where it would come back on
        // each pass. The opening 4800 samples must therefore keep over half the loudness of the
        // whole.
        Assert.True(Listen.Rms(loop.AsSpan(0, 4800)) > 0.5 * Listen.Rms(loop), "the loop starts with a fade, it would pulse");
    }

    [Fact]
    public async Task Making_the_sounds_on_a_worker_gives_the_same_sounds_and_a_later_ask_waits_for_none()
    {
        var sounds = NewLibrary();
        var task = sounds.PrepareInBackground();
        // Asked for while the worker may still be busy; the later check for the same instance
        // shows that the worker did not replace it.
        var click = sounds.UiClick;
        await task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Same(task, sounds.PrepareInBackground());
        Assert.Same(click, sounds.UiClick);
        Assert.Equal(NewLibrary().LevelComplete.Samples, sounds.LevelComplete.Samples);
    }

    [Fact]
    public void A_harder_collision_thumps_louder_and_deeper()
    {
        // Returns the loudness at index 0 and the pitch in Hz at index 1, from a new engine so
        // that no earlier thump is still sounding.
        double[] Heard(float intensity)
        {
            var audio = new Engine(new EngineOptions { Log = new Log(), Seed = 1 }).Audio;
            audio.PlayThump(intensity);
            var left = Listen.Left(Listen.Render(audio.Mixer, 0.2));
            return new[] { Listen.Rms(left), Listen.Fundamental(left.AsSpan(0, 4800).ToArray(), 30, 400) };
        }

        var soft = Heard(0.2f);
        var hard = Heard(1f);

        Assert.True(hard[0] > 2 * soft[0], $"{hard[0]} against {soft[0]}");
        Assert.True(hard[1] < soft[1], $"{hard[1]} Hz against {soft[1]} Hz");
        Assert.False(new Engine(new EngineOptions { Log = new Log() }).Audio.PlayThump(0f).IsPlaying);
    }
}
