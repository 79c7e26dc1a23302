/*
 * Checks the light a drive starts in, which comes from the level's own table, from free roam's
 * stored choice or from a launch flag that overrides both. Most tests start a CityWorld with a
 * seeded store and then read the sky, the environment, the lights or the pause menu of the running
 * scene. The seed and the flags have to be given at construction, because the time is already set
 * when the first check reads it. Changes made through the menu need a step before they are read.
 */
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using Time = TorqueTown.Game.City.World.TimeOfDay;

namespace TorqueTown.Game.Tests.Levels;

/// <summary>Day, dusk and night: each level's own, free roam's stored choice from the pause menu, and the city's light at each.</summary>
public class TimeOfDayTests
{
    /// <summary>
    /// Searches the scene anew on each call, so the result belongs to the world passed in and
    /// nothing is carried from one world to the next.
    /// </summary>
    private static CityTimeOfDay Sky(CityWorld w) => w.Scene.FindFirst<CityTimeOfDay>()!;

    /// <summary>
    /// A world in free roam, which the caller disposes.
    /// </summary>
    private static CityWorld FreeRoam(Action<PreferencesStore>? seed = null) => new(s =>
    {
        s.SetInt(PrefKeys.FreeRoam, 1);
        // The caller's seed runs after the free roam switch is set, so it can add to the store or
        // overwrite that switch.
        seed?.Invoke(s);
    });

    /// <summary>
    /// The table is checked without a city, as TimeOf needs only the level's index.
    /// </summary>
    [Fact]
    public void Every_page_of_nine_levels_has_day_dusk_and_night_and_no_three_levels_in_a_row_are_alike()
    {
        var times = Enumerable.Range(0, CityLevels.Count).Select(CityLevels.TimeOf).ToArray();
        Assert.Equal(27, times.Length);
        Assert.Equal(Time.Day, times[0]);
        // Pages start at 0, 9 and 18. Three distinct values among nine levels mean that day, dusk
        // and night each occur at least once.
        for (var page = 0; page < times.Length; page += 9)
        {
            Assert.Equal(3, times.Skip(page).Take(9).Distinct().Count());
        }
        // Starts at 2 so that both earlier levels exist. The window of three also runs over page
        // ends, for example levels 7, 8 and 9.
        for (var i = 2; i < times.Length; i++)
        {
            Assert.False(times[i] == times[i - 1] && times[i] == times[i - 2], $"levels {i - 2} to {i} are all {times[i]}");
        }
    }

    /// <summary>
    /// The stored values are free roam's numbers, 0 for day and 2 for night. With null the key
    /// stays absent, so a level is tried both with and without a saved choice.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(4, 0)]
    [InlineData(2, 2)]
    [InlineData(26, 0)]
    public void A_level_is_driven_at_its_own_time_whatever_free_roam_keeps(int level, int? stored)
    {
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.CurrentSelectedLevel, level);
            if (stored is { } value)
            {
                s.SetInt(PrefKeys.TimeOfDay, value);
            }
        });
        var expected = CityLevels.TimeOf(level);
        Assert.Equal(expected, Sky(w).Current);
        // The environment has to agree with the sky component, since the lamps take their strength
        // from this factor.
        Assert.Equal(TimeOfDayLook.NightFactor(expected), w.Scene.Environment.NightFactor);
        w.World.Press(LevelScreens.PauseButtonPath);
        w.Step();
        // In a level the menu names the time instead of offering it: the night button is hidden
        // and a text begins with the name in capitals, such as "DUSK".
        Assert.False(w.World.FindAny(LevelScreens.PauseTimeButtonPath(Time.Night))!.ActiveInHierarchy, "a level's time is not for choosing");
        Assert.StartsWith(expected.ToString().ToUpperInvariant(), w.World.Find(LevelScreens.PauseTimePath + "/LevelTime").RequireComponent<Text>().Value);
    }

    /// <summary>What free roam starts at for what the save holds: a missing or unknown value is day.</summary>
    public static TheoryData<string, Time> StoredValues => new()
    {
        { "missing", Time.Day },
        { "0", Time.Day },
        { "1", Time.Dusk },
        { "2", Time.Night },
        { "3", Time.Day },
        { "-1", Time.Day },
        { "text:night", Time.Day },
    };

    /// <summary>
    /// Numbers are stored as integers, while "text:night" stores the string "night" under the same
    /// key, to try a value of the wrong type. The values 3 and -1 lie just outside the known range
    /// of 0 to 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Free_roam_starts_at_the_stored_time_and_at_day_for_a_missing_or_bad_value(string stored, Time expected)
    {
        using var w = FreeRoam(s =>
        {
            if (stored.StartsWith("text:", StringComparison.Ordinal))
            {
                s.SetString(PrefKeys.TimeOfDay, stored["text:".Length..]);
            }
            else if (stored != "missing")
            {
                s.SetInt(PrefKeys.TimeOfDay, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
            }
        });
        Assert.Equal(expected, Sky(w).Current);
        // The setting has to fall back as well as the sky, or the two would disagree about the
        // current time.
        Assert.Equal(expected, PlayerProgress.Of(w.Engine).Settings.TimeOfDay);
    }

    [Fact]
    public void Night_chosen_in_the_pause_menu_shows_at_once_is_kept_and_survives_a_restart()
    {
        // Declared outside the block because it carries the saved number from the first world,
        // disposed at the block's end, into the second.
        int kept;
        using (var w = FreeRoam())
        {
            Assert.Equal(Time.Day, Sky(w).Current);
            w.World.Press(LevelScreens.PauseButtonPath);
            w.Step();
            var night = w.World.Find(LevelScreens.PauseTimeButtonPath(Time.Night));
            var day = w.World.Find(LevelScreens.PauseTimeButtonPath(Time.Day));
            w.World.Press(night);
            w.Step();
            Assert.Equal(Time.Night, Sky(w).Current);
            Assert.Equal(1f, w.Scene.Environment.NightFactor);
            // The chosen button takes the selected colour and the day button goes back to the
            // normal one, so the highlight moves and is not merely added.
            Assert.Equal(Sky(w).selectedColor, night.RequireComponent<Image>().Color);
            Assert.Equal(Sky(w).normalColor, day.RequireComponent<Image>().Color);
            Assert.Contains(PrefKeys.TimeOfDay, w.World.Writes);
            kept = w.Store.GetInt(PrefKeys.TimeOfDay);
            // Night has to be saved as 2, the number that free roam reads back as night. The
            // restart below is seeded with the number read from the store, not with a constant.
            Assert.Equal(2, kept);
            Assert.True(w.Scene.FindFirst<PauseMenu>()!.isPaused, "choosing the time does not end the pause");
        }
        using var again = FreeRoam(s => s.SetInt(PrefKeys.TimeOfDay, kept));
        Assert.Equal(Time.Night, Sky(again).Current);
    }

    [Fact]
    public void The_launch_switch_sets_the_time_of_a_level_and_of_free_roam()
    {
        // Level 0 is a day level and free roam without a saved choice starts by day, so dusk and
        // night here can only come from the flag.
        using var level = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 0), flags: [CityTimeOfDay.Flag(Time.Dusk)]);
        Assert.Equal(Time.Dusk, Sky(level).Current);
        using var roam = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1), flags: [CityTimeOfDay.Flag(Time.Night)]);
        Assert.Equal(Time.Night, Sky(roam).Current);
    }

    [Theory]
    [InlineData(Time.Day)]
    [InlineData(Time.Dusk)]
    [InlineData(Time.Night)]
    public void Each_time_has_its_own_sun_sky_and_fog_and_the_night_lights_the_lamps_and_headlights(Time time)
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1), flags: [CityTimeOfDay.Flag(time)]);
        var env = w.Scene.Environment;
        var lights = w.Engine.Registry.Lights;
        var sun = NearestLights.Sun(lights)!;
        var lamps = lights.Where(l => l.Kind == LightKind.Point).ToList();
        var headlights = lights.Where(l => l.Kind == LightKind.Spot).ToList();
        Assert.NotEmpty(lamps);
        // The player's car brings one headlight cone, ahead of its nose and pointing its way.
        var headlight = Assert.Single(headlights);
        // For unit vectors a dot product above 0.95 allows about 18 degrees between the cone and
        // the car's nose.
        Assert.True(System.Numerics.Vector3.Dot(headlight.Direction, w.Car!.Transform.Forward) > 0.95f);
        var nightFactor = env.NightFactor;
        Assert.Equal(TimeOfDayLook.NightFactor(time), nightFactor);
        // The equality works both ways: by day each lamp and headlight must give nothing, at dusk
        // and at night each must give some light.
        Assert.All(lamps.Concat(headlights), l => Assert.Equal(time != Time.Day, l.IntensityAt(nightFactor) > 0f));
        // The sun stands lower and dimmer as the day goes, the sky darkens from top to horizon.
        var brightness = (sun.Color.R + sun.Color.G + sun.Color.B) * sun.Intensity;
        // Expected brightness and height of the sun. The brightness may be a fifth lower or a
        // quarter higher, so day accepts 2.4 to 3.75 and night 0.64 to 1.
        var (expectBright, expectHeight) = time switch
        {
            Time.Day => (3f, 0.7f),
            Time.Dusk => (2f, 0.2f),
            _ => (0.8f, 0.6f),
        };
        Assert.InRange(brightness, expectBright * 0.8f, expectBright * 1.25f);
        // The light's direction points down from the sun, so its negated Y grows with the sun's
        // height: about 0.7 by day, 0.2 at dusk and 0.6 for the moon.
        Assert.InRange(-sun.Direction.Y, expectHeight - 0.12f, expectHeight + 0.12f);
        // The moon casts no shadow map: the cars sit on their soft patch by night.
        Assert.Equal(time != Time.Night, sun.CastsShadows);
        Assert.Equal(time == Time.Night, env.SkyTop.R + env.SkyTop.G + env.SkyTop.B < 0.3f);
        // Only dusk has a horizon whose red exceeds its blue by more than 0.3, and the check fails
        // if another time gets such a glow.
        Assert.Equal(time == Time.Dusk, env.SkyHorizon.R > env.SkyHorizon.B + 0.3f);
    }

    [Fact]
    public void A_drive_at_night_allocates_nothing_frame_to_frame()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 4), autodrive: true, flags: [CityTimeOfDay.Flag(Time.Night)]);
        // Eight seconds are driven before measuring, so what is allocated once at the start does
        // not count against the 300 steps that follow.
        w.Seconds(8f);
        Assert.Equal(0, TorqueTown.Testing.SteadyAllocation.Bytes(() => w.Step(300)));
    }

    [Theory]
    [InlineData(Time.Day)]
    [InlineData(Time.Night)]
    public void After_dark_every_traffic_car_drawn_in_its_shape_has_its_lamps_lit_and_by_day_none(Time time)
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1), autodrive: true, flags: [CityTimeOfDay.Flag(time), City.Traffic.CityTraffic.FlagPrefix + "3"]);
        var sets = w.Engine.Registry.Instances;
        // Adds up the instances in the sets whose object name begins with the prefix. "MidCars_"
        // does not begin with "Cars_", so Shaped counts no car twice.
        int Drawn(string prefix) => sets.Where(s => s.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)).Sum(s => s.Count);
        // Cars drawn in their shape, near in whole detail or further in their silhouette, carry lamps.
        int Shaped() => Drawn("Cars_") + Drawn("MidCars_");
        // Waits for a car in whole detail. Without one, zero lamps for zero cars would pass at
        // night and prove nothing.
        Assert.True(w.StepUntil(() => Drawn("Cars_") > 0, 3600), "some traffic comes near the car");
        Assert.Equal(time == Time.Night ? Shaped() : 0, Drawn("Lamps_"));
    }
}
