using System.Numerics;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Sound;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Store;
using TorqueTown.Testing;
using Xunit.Abstractions;

namespace TorqueTown.Game.Tests.Sound;

/// <summary>What a player hears in the city, rendered by the game's own mixer headless.</summary>
public class CitySoundTests(ITestOutputHelper output)
{
    /// <summary>The highest firing rate of the first car's four cylinders at its redline, with room to spare.</summary>
    private const double HighestEngineHz = 260;

    private static (CityWorld World, ListeningOutput Ears) Drive(int level, Action<PreferencesStore>? store = null, bool autodrive = true)
    {
        var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.CurrentSelectedLevel, level);
            // Empty streets: the drive heard is the car's own, not one of stops behind traffic.
            s.SetInt(PrefKeys.TrafficDensity, 0);
            store?.Invoke(s);
        }, autodrive: autodrive);
        return (w, ListeningOutput.Install(w.Engine));
    }

    private static CarSound SoundOf(CityWorld w) => w.Car!.SceneObject.RequireComponent<CarSound>();

    private sealed record Moment(float Kmh, int GearFrom, int GearTo, double Hz, double NoteHz, bool Finished)
    {
        public bool InOneGear => GearFrom == GearTo;
    }

    [Fact]
    public void In_an_autopilot_drive_the_engine_is_heard_climbing_with_the_speed_through_each_gear_and_idling_once_it_stands()
    {
        var (w, ears) = Drive(1);
        using var _ = w;
        var sound = SoundOf(w);
        // Four times a second, what a fifth of a second sounded like, with the car's speed and gears
        // and the pitch of the note the game played meanwhile.
        var moments = new List<Moment>();
        while (!w.End.endScreen!.ActiveSelf && moments.Count < 4 * 60)
        {
            w.Step(3);
            var mark = ears.Mark();
            var gear = sound.Note!.Gear;
            var note = 0.0;
            for (var i = 0; i < 12; i++)
            {
                w.Step();
                note += sound.Tone!.FiringFrequency / 12;
            }
            moments.Add(new Moment(w.Car!.SpeedKmh, gear, sound.Note.Gear, Listen.Fundamental(ears.LeftSince(mark), 20, HighestEngineHz), note, w.End.isEnded));
        }
        output.WriteLine(string.Join("\n", moments.Select(m => $"{m.Kmh,5:F1} km/h gear {m.GearFrom}-{m.GearTo}: {m.Hz,5:F1} Hz (note {m.NoteHz:F1})")));
        Assert.True(w.End.endScreen.ActiveSelf, "the drive ended");

        // What is heard is the note of the revs, almost everywhere (a gear change takes a moment).
        var agreeing = moments.Count(m => Math.Abs(m.Hz - m.NoteHz) < 0.05 * m.NoteHz);
        Assert.True(agreeing >= 0.85 * moments.Count, $"{agreeing} of {moments.Count} moments sound at the note's pitch");

        // In each gear the pitch goes with the speed, up as the car pulls and down as it brakes (above
        // the speed to which the clutch holds the revs up pulling away).
        foreach (var gear in moments.Where(m => m.InOneGear && m.Kmh > 30f).GroupBy(m => m.GearFrom).Where(g => g.Count() >= 6))
        {
            var correlation = Listen.RankCorrelation(gear.Select(m => (double)m.Kmh).ToArray(), gear.Select(m => m.Hz).ToArray());
            Assert.True(correlation > 0.8, $"in gear {gear.Key} the pitch follows the speed only by {correlation:F2}");
        }

        // Each change up drops the pitch.
        var changes = 0;
        for (var i = 1; i + 1 < moments.Count; i++)
        {
            if (moments[i].GearTo > moments[i - 1].GearTo && moments[i - 1].InOneGear && moments[i + 1].InOneGear && moments[i + 1].GearFrom == moments[i].GearTo)
            {
                changes++;
                Assert.True(moments[i + 1].Hz < 0.9 * moments[i - 1].Hz, $"into gear {moments[i].GearTo}: {moments[i - 1].Hz:F0} Hz, then {moments[i + 1].Hz:F0} Hz");
            }
        }
        Assert.True(changes >= 4, $"{changes} changes up heard");

        // Standing in the finish zone off the throttle while the count runs, it idles: 900 rpm of four cylinders is 30 Hz.
        var standing = moments.Where(m => m.Kmh < 0.1f && !m.Finished).ToList();
        Assert.NotEmpty(standing);
        Assert.All(standing, m => Assert.InRange(m.Hz, 30 * 0.95, 30 * 1.05));
        Assert.True(moments.Max(m => m.Hz) > 5 * 30, "pulling hard the note is far above the idle");
    }

    [Fact]
    public void Passing_a_checkpoint_is_heard_as_the_two_notes_of_the_chime()
    {
        var (w, ears) = Drive(0);
        using var _ = w;
        var controller = w.Controller(0);
        var mark = ears.Mark();
        Assert.True(w.StepUntil(() => controller.current == 1, 60 * 60), "the first checkpoint was passed");
        var passed = ears.Mark();
        w.Step(18);

        // The chime's two bell notes (880 Hz and a fifth above) against the same stretch of driving just before.
        var before = ears.LeftSince(Math.Max(mark, passed - 14400)).AsSpan(0, 14400).ToArray();
        var after = ears.LeftSince(passed);
        foreach (var hz in new[] { 880.0, 1318.5 })
        {
            var ratio = Listen.ToneLevel(after, hz) / Math.Max(1e-6, Listen.ToneLevel(before, hz));
            output.WriteLine($"{hz} Hz: {ratio:F1} times louder");
            Assert.True(ratio > 10, $"{hz} Hz only {ratio:F1} times louder after the checkpoint");
        }
    }

    public static TheoryData<string, bool> Settings() => new()
    {
        { "a fresh save", true },
        { "muted", false },
        { "volume 0", false },
        { "volume 30", true },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_drive_is_heard_unless_the_sound_is_muted_or_turned_down_to_nothing(string setting, bool heard)
    {
        var (w, ears) = Drive(0, s =>
        {
            switch (setting)
            {
                case "muted":
                    s.SetInt(PrefKeys.SoundMuted, 1);
                    break;
                case "volume 0":
                    s.SetInt(PrefKeys.MasterVolume, 0);
                    break;
                case "volume 30":
                    s.SetInt(PrefKeys.MasterVolume, 30);
                    break;
            }
        });
        using var _ = w;
        w.StepUntil(() => w.Controller(0).current == 1, 60 * 60);
        w.Step(30);

        var peak = ears.PeakSince(0);
        Assert.True(w.Engine.Audio.Mixer.ActiveVoices >= 3, "the car's sounds play");
        if (heard)
        {
            Assert.True(peak > 1000, $"peak {peak}");
        }
        else
        {
            Assert.Equal(0, peak);
        }
    }

    [Fact]
    public void M_mutes_and_unmutes_the_drive_and_the_choice_is_kept()
    {
        var (w, ears) = Drive(0);
        using var _ = w;
        w.Step(30);

        w.World.HoldKey(Key.M);
        w.Step(10);
        var mark = ears.Mark();
        w.Step(60);
        Assert.Equal(0, ears.PeakSince(mark));
        Assert.Equal(1, w.Store.GetInt(PrefKeys.SoundMuted));

        w.World.HoldKey(Key.M);
        mark = ears.Mark();
        w.Step(60);
        Assert.True(ears.PeakSince(mark) > 1000);
        Assert.Equal(0, w.Store.GetInt(PrefKeys.SoundMuted));
    }

    [Fact]
    public void At_full_volume_a_whole_level_with_its_count_and_sting_never_clips()
    {
        var (w, ears) = Drive(1, s => s.SetInt(PrefKeys.MasterVolume, 100));
        using var _ = w;
        Assert.True(w.StepUntil(() => w.End.endScreen!.ActiveSelf, 150 * 60));
        w.Step(150);

        var peak = ears.PeakSince(0);
        output.WriteLine($"peak {peak} of 32767");
        Assert.True(peak > 8000, $"the drive is heard (peak {peak})");
        Assert.True(peak < 32000, $"peak {peak}: the mix reached full scale");
    }

    [Fact]
    public void A_hit_is_heard_as_a_thump_louder_the_harder_it_is_and_a_touch_is_not()
    {
        var louder = new List<double>();
        foreach (var kmh in new[] { 1.5f, 15f, 50f })
        {
            var (w, ears) = Drive(0, autodrive: false);
            using var _ = w;
            // A building on a street side: the car stands on the street in front of it, its nose a metre off.
            var building = w.Scene.AllObjects().Where(o => o.Name == "Building")
                .Select(o => o.RequireComponent<BoxCollider>().WorldBounds)
                .OrderBy(b => Vector2.Distance(new Vector2(b.Center.X, b.Center.Z), new Vector2(w.Car!.Position.X, w.Car.Position.Z)))
                .First(b => b.Size.X > 12);
            w.Teleport(new Vector3(building.Center.X, 0, building.Min.Z - w.Car!.CollisionHalfExtents.Z - 0.55f), 180f, frames: 60);
            var quiet = ears.Mark();
            w.Step(20);
            var engine = Listen.Peak(ears.LeftSince(quiet));

            var (hits, contacts) = (w.Car.ImpactCount, w.Car.CollisionCount);
            w.Car.Velocity = w.Car.Forward * (kmh / 3.6f);
            var mark = ears.Mark();
            w.Step(40);
            var peak = Listen.Peak(ears.LeftSince(mark));
            output.WriteLine($"{kmh} km/h: hits {w.Car.ImpactCount - hits}, {w.Car.LastImpactKmh:F1} km/h into it, peak {peak:F3} against {engine:F3}");
            Assert.True(w.Car.CollisionCount > contacts, "the car reached the building");
            Assert.Equal(hits + (kmh > 2f ? 1 : 0), w.Car.ImpactCount);
            louder.Add(peak / engine);
        }
        Assert.True(louder[0] < 1.2, $"a touch is {louder[0]:F2} times the engine");
        Assert.True(louder[1] > 2, $"a 15 km/h hit is {louder[1]:F2} times the engine");
        Assert.True(louder[2] > 1.4 * louder[1], $"a 50 km/h hit ({louder[2]:F2}) against 15 km/h ({louder[1]:F2})");
    }

    [Fact]
    public void The_car_falls_silent_while_paused_and_once_the_level_is_over()
    {
        var (w, ears) = Drive(0);
        using var _ = w;
        w.Step(120);
        var pause = w.Scene.FindFirst<PauseMenu>()!;

        pause.Pause();
        w.Step(6);
        var mark = ears.Mark();
        w.Step(60);
        Assert.True(SoundOf(w).IsSilent);
        Assert.True(Listen.Peak(ears.LeftSince(mark)) < 0.001f, $"peak {Listen.Peak(ears.LeftSince(mark))} while paused");

        pause.Resume();
        mark = ears.Mark();
        w.Step(30);
        Assert.True(Listen.Peak(ears.LeftSince(mark)) > 0.03f);

        Assert.True(w.StepUntil(() => w.End.endScreen!.ActiveSelf, 150 * 60));
        // The level-complete sting plays out (just over two seconds); the car makes no sound after it.
        w.Step(150);
        mark = ears.Mark();
        w.Step(60);
        Assert.True(Listen.Peak(ears.LeftSince(mark)) < 0.001f, $"peak {Listen.Peak(ears.LeftSince(mark))} on the end screen");
    }
}
