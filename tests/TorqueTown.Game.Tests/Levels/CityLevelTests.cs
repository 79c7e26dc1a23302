/*
 * Tests a city level from its start to its end through CityWorld, which loads the city from
 * preferences seeded by the test. The first class covers the level clock, the choice of car, free
 * roam, the pause and the driving style. The second moves the car by teleport through gates,
 * finish zones and destinations, where entering or leaving a trigger drives the result. The third
 * calls EndLevel or ResetCount directly, usually after UseTime has set the clock, and reads stars,
 * money, best times and screens. Seeding has to come before the world is built, since the city
 * chooses its level as it starts.
 */
using System.Numerics;
using TorqueTown.Game.City.Destinations;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Levels;

public class CityStartTests
{
    /// <summary>
    /// Returns the seeding callback instead of running it: CityWorld applies it to its store. The
    /// free-roam key stays unset, which leaves the city in level mode.
    /// </summary>
    private static Action<TorqueTown.Platform.Store.PreferencesStore> LevelMode(int level, int car = 0) => s =>
    {
        s.SetInt(PrefKeys.CurrentSelectedLevel, level);
        s.SetInt(PrefKeys.SelectedCarId, car);
    };

    [Fact]
    public void A_level_counts_down_from_three_minutes_and_its_time_is_up_in_the_frame_the_clock_shows_00_00()
    {
        using var w = new CityWorld(LevelMode(0));
        Assert.True(w.Level(0).ActiveSelf);
        Assert.True(w.TimerPanel.ActiveSelf);
        Assert.Equal("03:00", w.TimeText);
        Assert.True(w.Engine.Ads.BannerShown, "the level start asks for a top banner");
        // Whole seconds left, rounded up: a part of a second gone still shows the full minute.
        w.Seconds(0.5f);
        Assert.Equal("03:00", w.TimeText);
        // 1.01 seconds are gone in total, so 178.99 are left, which rounds up to 179 and shows as
        // 02:59.
        w.Seconds(0.51f);
        Assert.Equal("02:59", w.TimeText);
        // Drops the writes of the level start, so the check after the time is up sees only what
        // happened from here on.
        w.Writes.Clear();
        // Brings the used time to about 178.91 seconds. The 1.09 left round up to 2, which leaves
        // two changes of the text for the loop below.
        w.Seconds(177.9f);
        Assert.Equal("00:02", w.TimeText);

        // Frame by frame through the last seconds: the time is up exactly when, and only when, 00:00 shows.
        var shown = new List<string>();
        // Ends with the frame that raises the fail screen; three seconds of frames are a cap in
        // case it never comes.
        for (var frame = 0; frame < 3 * 60 && !w.End.failScreen!.ActiveSelf; frame++)
        {
            w.Step();
            // Records a text only when it differs from the last one, so the list holds the
            // sequence of changes and not one entry per frame.
            if (shown.Count == 0 || shown[^1] != w.TimeText)
            {
                shown.Add(w.TimeText);
            }
            // Compares two conditions for equality, so it fails in both directions: on a fail
            // screen before 00:00 and on 00:00 without a fail screen.
            Assert.True(w.End.failScreen!.ActiveSelf == (w.TimeText == "00:00"), $"{w.TimeText} with the fail screen {(w.End.failScreen.ActiveSelf ? "up" : "down")} at {w.Start.ElapsedMs} ms");
        }
        Assert.Equal(["00:02", "00:01", "00:00"], shown);
        // The clock stops on the limit exactly, although the last frame will usually step beyond
        // it.
        Assert.Equal(StartLevel.TimeLimitMs, w.Start.ElapsedMs);
        Assert.False(w.Start.isCounting);
        w.Seconds(2f);
        Assert.Equal("00:00", w.TimeText);
        Assert.False(w.End.endScreen!.ActiveSelf);
        // Running out of time must leave progress alone: no key starting with level_ or best_time_
        // is written, and no money.
        Assert.DoesNotContain(w.Writes, x => x.Key.StartsWith("level_", StringComparison.Ordinal) || x.Key.StartsWith("best_time_", StringComparison.Ordinal) || x.Key == PrefKeys.Money);

        // Restarting replays the same level.
        w.World.ScenesShown.Clear();
        w.World.Press(LevelScreens.FailRestartPath);
        Assert.True(w.StepUntil(() => w.World.ScenesShown.Contains("OpenCity"), 60));
        Assert.Equal(["LoadScreen", "OpenCity"], w.World.ScenesShown);
        Assert.Equal("OpenCity", w.Engine.Loading.LastTarget);
        Assert.Equal(0, w.Store.GetInt(PrefKeys.CurrentSelectedLevel));
    }

    [Fact]
    public void A_finish_stops_the_clock_at_its_time_without_a_failure()
    {
        using var w = new CityWorld(LevelMode(0));
        w.UseTime(30.2);
        w.Step();
        // 30.2 seconds used leave 149.8, which rounds up to 150 and shows as 02:30.
        Assert.Equal("02:30", w.TimeText);
        w.End.EndLevel();
        var finish = w.Start.ElapsedMs;
        // UseTime sets 30,200 ms and the single step adds one frame of about 17 ms, hence the
        // narrow range.
        Assert.InRange(finish, 30_200, 30_220);
        Assert.Equal(finish, w.End.LastFinishMs);
        // Longer than the 150 seconds that were left, so a clock still running would have reached
        // the limit and raised the fail screen.
        w.Seconds(200f);
        Assert.Equal(finish, w.Start.ElapsedMs);
        Assert.Equal("02:30", w.TimeText);
        Assert.False(w.End.failScreen!.ActiveSelf);
    }

    [Fact]
    public void The_paused_level_clock_stands_still()
    {
        using var w = new CityWorld(LevelMode(0));
        w.Seconds(2f);
        w.World.Press(LevelScreens.PauseButtonPath);
        var before = w.Start.ElapsedMs;
        w.Seconds(5f);
        Assert.Equal(before, w.Start.ElapsedMs);
    }

    /// <summary>
    /// Ids 2 and 0 have a template of their own. Id 40 has none, so the first template is used and
    /// a warning is logged. Level 3 serves to show that the car hangs under that level's spawn
    /// point.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(0, 0, false)]
    [InlineData(40, 0, true)]
    public void The_car_is_created_from_the_selected_car_under_the_level_spawn_point(int carId, int templateCar, bool warns)
    {
        using var w = new CityWorld(LevelMode(3, carId));
        var expected = w.Engine.Assets.Load<SceneObject>(PlayerCarSpawn.TemplatePath(templateCar))!.Name;
        var spawn = w.Level(3).Find(PlayerCarSpawn.SpawnPointName)!;
        var spawner = w.Level(3).RequireComponent<PlayerCarSpawn>();
        Assert.NotNull(spawner.car_container);
        Assert.Equal(expected, spawner.car_container!.Name);
        Assert.Same(spawn, spawner.car_container.Parent);
        Assert.Same(spawner.car_container, w.Car!.SceneObject);
        Assert.Equal(warns, w.Log.Contains(LogLevel.Warning, "driving the first car instead"));
        Assert.True(Vector3.Distance(spawn.Transform.Position, w.Car.Position) < 1f);
    }

    [Fact]
    public void Free_roam_starts_no_level_hides_the_timer_and_the_arrow_and_shows_no_interstitial_on_arrival()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1), interstitial: true);
        Assert.All(w.Start.levels, l => Assert.False(l!.ActiveSelf));
        var free = w.Start.freeRoamSpawnpoint!;
        Assert.True(free.ActiveSelf);
        Assert.Same(free.Find(PlayerCarSpawn.SpawnPointName), w.Car!.SceneObject.Parent);
        Assert.False(w.TimerPanel.ActiveSelf);
        Assert.False(w.Arrow!.ActiveSelf);
        // The way in (DRIVE) had its chance of an ad; arriving shows none, even with one ready.
        Assert.Equal(0, w.Ads.ShowAttempts);
        w.Seconds(3f);
        // Three seconds have passed and the clock still stands at zero with the full limit left,
        // so without a level nothing can time out.
        Assert.Equal(0, w.Start.ElapsedMs);
        Assert.Equal(StartLevel.TimeLimit, w.Start.SecondsLeft);
        Assert.False(w.End.failScreen!.ActiveSelf);
        Assert.True(w.Scene.Find(OpenCityScene.ModeBadgePath) != null, "the free-roam badge stays");
    }

    /// <summary>
    /// The levels run from 0 to 26, so 27 is the first index past the end; 99 lies far beyond it
    /// and -1 before the start.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(27)]
    [InlineData(-1)]
    public void A_stored_level_without_a_level_object_starts_free_roam_with_a_warning(int level)
    {
        using var w = new CityWorld(LevelMode(level));
        Assert.True(w.Log.Contains(LogLevel.Warning, "no level object for level " + level));
        Assert.All(w.Start.levels, l => Assert.False(l!.ActiveSelf));
        Assert.True(w.Start.freeRoamSpawnpoint!.ActiveSelf);
        Assert.NotNull(w.Car);
        Assert.False(w.TimerPanel.ActiveSelf);
        Assert.False(w.Arrow!.ActiveSelf);
        w.Seconds(2f);
        Assert.Equal(0, w.Start.ElapsedMs);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void In_a_level_the_free_roam_badge_gives_way_to_the_timer()
    {
        using var w = new CityWorld(LevelMode(0));
        Assert.Null(w.Scene.Find(OpenCityScene.ModeBadgePath));
        Assert.True(w.TimerPanel.ActiveInHierarchy);
    }

    /// <summary>
    /// Indices 3 and 0 select a behaviour and reload the city. 6 and -1 name none, so SemiArcade
    /// stays in force and the scene is kept.
    /// </summary>
    [Theory]
    [InlineData(3, true, DrivingBehaviour.Drift)]
    [InlineData(0, true, DrivingBehaviour.Simulator)]
    [InlineData(6, false, DrivingBehaviour.SemiArcade)]
    [InlineData(-1, false, DrivingBehaviour.SemiArcade)]
    public void Choosing_a_driving_behaviour_reloads_the_city_directly(int index, bool reloads, DrivingBehaviour expected)
    {
        using var w = new CityWorld(LevelMode(0));
        var before = w.Scene;
        var spawner = w.Scene.FindFirst<CityMenus>()!;
        spawner.SelectBehavior(index);
        spawner.InitBehavior();
        w.Step();
        Assert.Equal(expected, w.Engine.Vehicles.Behaviour);
        // The active scene is called OpenCity before and after, so only a different Scene instance
        // shows that a reload took place.
        Assert.Equal(reloads, !ReferenceEquals(before, w.Scene));
        Assert.Equal("OpenCity", w.Engine.Scenes.ActiveSceneName);
        // No target was handed to the loading screen, which is what makes the reload a direct one.
        Assert.Null(w.Engine.Loading.LastTarget);
    }

    [Fact]
    public void The_pause_stops_the_clock_and_its_menu_leaves_without_a_frozen_clock()
    {
        using var w = new CityWorld(LevelMode(0));
        w.World.Press(LevelScreens.PauseButtonPath);
        Assert.Equal(0f, w.Engine.Clock.TimeScale);
        var menu = w.World.FindAny(LevelScreens.PauseMenuPath)!;
        Assert.True(menu.ActiveSelf);
        // The frames still run while the time scale is zero, so five seconds of them must not move
        // the clock. The 1.01 seconds after the resume then give 02:59, as if there had been no
        // pause.
        w.Step(300);
        Assert.Equal("03:00", w.TimeText);
        w.World.Press(LevelScreens.PauseResumePath);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.False(menu.ActiveSelf);
        w.Seconds(1.01f);
        Assert.Equal("02:59", w.TimeText);

        w.World.Press(LevelScreens.PauseButtonPath);
        w.World.Press(LevelScreens.PauseStylePath(3));
        // The style button reloads the city from within the pause. If the time scale stayed at
        // zero, the new scene would start frozen; 03:00 shows that the level has begun again.
        w.Step();
        Assert.Equal(DrivingBehaviour.Drift, w.Engine.Vehicles.Behaviour);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.Equal("03:00", w.TimeText);
    }

    [Fact]
    public void Spawn_works_out_a_pose_and_places_nothing()
    {
        using var w = new CityWorld(LevelMode(0));
        var spawner = w.Scene.FindFirst<CityMenus>()!;
        var carAt = w.Car!.Transform.Position;
        spawner.Spawn();
        // With the car under control and no spawn points given by the test, the pose worked out is
        // the car's own place.
        Assert.Equal(carAt, spawner.LastSpawnPosition);
        Assert.Equal(carAt, w.Car.Transform.Position);
        // Now a spawn point is set and the car is no longer controllable, and the pose comes from
        // the spawn point. Another level's point is used so that it can be told from the place of
        // the car in level 0.
        spawner.spawnPoints = new Transform?[] { w.Level(2).Find(PlayerCarSpawn.SpawnPointName)!.Transform };
        w.Car.IsControllable = false;
        spawner.Spawn();
        Assert.Equal(w.Level(2).Find(PlayerCarSpawn.SpawnPointName)!.Transform.Position, spawner.LastSpawnPosition);
    }
}

/// <summary>
/// Covers what happens when the car enters or leaves a trigger. The tests teleport the car instead
/// of driving it, so a second visit needs the car to be taken out of the trigger first.
/// </summary>
public class CityCheckpointTests
{
    private static CityWorld Level(int index, bool interstitial = false) =>
        new(s => s.SetInt(PrefKeys.CurrentSelectedLevel, index), interstitial);

    private static Vector3 At(SceneObject checkpoint) => checkpoint.Transform.Position;

    /// <summary>
    /// A gate carries its trigger on a named child, while a finish zone is the trigger itself. The
    /// fallback lets tests treat both alike when they read the tag.
    /// </summary>
    private static SceneObject TriggerOf(SceneObject checkpoint) => checkpoint.Find(CityLevels.CheckpointTriggerName) ?? checkpoint;

    [Fact]
    public void Checkpoints_show_one_at_a_time_and_only_the_cars_layer_advances_them()
    {
        using var w = Level(0);
        var controller = w.Controller(0);
        var cps = controller.checkpoints.Select(c => c!).ToArray();
        Assert.Equal(3, cps.Length);
        // Only the first checkpoint of the chain is active at the start; the others wait until the
        // one before them is passed.
        Assert.Equal(new[] { true, false, false }, cps.Select(c => c.ActiveSelf));
        Assert.Equal("Pointer", TriggerOf(cps[0]).Tag);
        // Fixes the nesting of trigger, checkpoint and level: the controller is found two parents
        // above the trigger.
        Assert.Same(controller, TriggerOf(cps[0]).Parent!.Parent!.GetComponent<LevelController>());
        var start = w.Car!.Position;

        // Another layer only clears the tag.
        w.CarCollider.Layer = 0;
        w.Teleport(At(cps[0]));
        Assert.Equal(SceneObject.Untagged, TriggerOf(cps[0]).Tag);
        Assert.Equal(0, controller.current);
        Assert.True(cps[0].ActiveSelf);
        // Takes the car out of the trigger before its layer is restored, so that the next teleport
        // is a fresh entry.
        w.Teleport(start);

        // The player's car advances the level; the next checkpoint carries the tag.
        w.CarCollider.Layer = CarController.CarLayer;
        w.Teleport(At(cps[0]));
        Assert.Equal(1, controller.current);
        Assert.Equal(new[] { false, true, false }, cps.Select(c => c.ActiveSelf));
        Assert.Equal("Pointer", TriggerOf(cps[1]).Tag);
        w.Teleport(At(cps[1]));
        Assert.Equal(new[] { false, false, true }, cps.Select(c => c.ActiveSelf));
        Assert.False(w.End.endScreen!.ActiveSelf);
        w.Teleport(At(cps[2]));
        // Level 0 ends with a gate, so passing it moves the index one beyond the last checkpoint
        // and ends the level at once, without the count that a finish zone starts.
        Assert.Equal(3, controller.current);
        Assert.All(cps, c => Assert.False(c.ActiveSelf));
        Assert.True(w.End.isEnded);
        Assert.True(w.End.endScreen!.ActiveSelf);
    }

    [Fact]
    public void Without_a_level_start_a_passed_checkpoint_is_only_hidden()
    {
        using var w = Level(0);
        var controller = w.Controller(0);
        // Without this reference the index still moves on to 1, but the next checkpoint is not
        // shown, so none is left active.
        controller.lm = null;
        var cps = controller.checkpoints.Select(c => c!).ToArray();
        w.Teleport(At(cps[0]));
        Assert.Equal(1, controller.current);
        Assert.All(cps, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void The_arrow_floats_near_the_car_in_the_upper_half_of_the_view_and_turns_to_the_active_checkpoint()
    {
        using var w = Level(0);
        var arrow = w.Arrow!;
        var script = arrow.RequireComponent<PointingArrow>();
        var cps = w.Controller(0).checkpoints.Select(c => c!).ToArray();
        // Looks at the view half a second after the intro length has passed, so the arrow is
        // judged in normal play.
        w.Seconds(OpenCityScene.IntroLength + 0.5f);
        Assert.True(arrow.ActiveSelf);
        var camera = w.Scene.Find(ChaseCamera.ObjectName)!.RequireComponent<TorqueTown.Platform.Rendering.Camera>();
        // Projects the arrow into a 1280 by 720 view. Y is measured from the top, so 0 to 360 is
        // the upper half, and a depth above 1 puts the arrow in front of the camera.
        var onScreen = camera.WorldToScreen(arrow.Transform.Position, 1280, 720);
        Assert.True(onScreen.Z > 1f && onScreen.X is > 0 and < 1280 && onScreen.Y is > 0 and < 360, $"the arrow is seen at {onScreen}, in the upper half of the view");
        Assert.True(Vector3.Distance(arrow.Transform.Position, w.Car!.Position) < 20f, $"the arrow at {arrow.Transform.Position} floats near the car at {w.Car.Position}");
        AssertPointsAt(arrow, TriggerOf(cps[0]));
        Assert.Same(TriggerOf(cps[0]), script.pointer);

        w.Teleport(At(cps[0]));
        // Moves 20 units on from the passed gate and gives the arrow three frames to find and face
        // the next one.
        w.Teleport(At(cps[0]) + new Vector3(0, 0, 20), frames: 3);
        AssertPointsAt(arrow, TriggerOf(cps[1]));

        // With nothing tagged the arrow keeps its last orientation.
        w.CarCollider.Layer = 0;
        // An entry on the wrong layer clears the tag without advancing the level, which leaves
        // nothing for the arrow to look up.
        w.Teleport(At(cps[1]));
        var kept = arrow.Transform.Rotation;
        w.Teleport(new Vector3(0, 0, 80), frames: 5);
        Assert.Null(script.pointer);
        Assert.Equal(kept, arrow.Transform.Rotation);
    }

    private static void AssertPointsAt(SceneObject arrow, SceneObject target)
    {
        var to = Vector3.Normalize(target.Transform.Position - arrow.Transform.Position);
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them: above 0.999 means less than about 2.6 degrees off.
        var dot = Vector3.Dot(arrow.Transform.Forward, to);
        Assert.True(dot > 0.999f, $"the arrow points {arrow.Transform.Forward}, the checkpoint lies along {to}");
    }

    /// <summary>
    /// Passes the first two checkpoints of level 1, which makes its finish zone the active one, and
    /// leaves the car 40 units away from the second. The caller owns the returned world and has to
    /// dispose it; the tests do so with a using declaration.
    /// </summary>
    private static (CityWorld World, FinishZoneTrigger Zone) FinishZone()
    {
        var w = Level(1);
        var cps = w.Controller(1).checkpoints.Select(c => c!).ToArray();
        w.Teleport(At(cps[0]));
        w.Teleport(At(cps[1]));
        w.Teleport(At(cps[1]) + new Vector3(0, 0, -40));
        var zone = cps[2].RequireComponent<FinishZoneTrigger>();
        Assert.True(cps[2].ActiveSelf);
        Assert.Equal("Pointer", cps[2].Tag);
        return (w, zone);
    }

    /// <summary>
    /// Stops the pulsing routine before setting the size; a routine still running would change the
    /// scale again in a later frame. The ratio and the scale are set together because the zone
    /// keeps them equal while it pulses.
    /// </summary>
    private static void Freeze(FinishZoneTrigger zone, float scale)
    {
        zone.StopRoutine(zone.routine);
        zone.currentRatio = scale;
        zone.Transform.LocalScale = new Vector3(scale);
    }

    [Fact]
    public void The_finish_zone_starts_the_count_only_with_all_four_wheels_inside()
    {
        var (w, zone) = FinishZone();
        using var _ = w;
        Freeze(zone, 1f);
        var centre = zone.Transform.Position;
        var box = zone.thisCollider!.WorldBounds;

        // Find the wheels' offsets at a slant, then stand the car with exactly one wheel past the box's east edge.
        const float yaw = 25f;
        // With the car turned by 25 degrees its four wheels have four different X offsets.
        // Standing straight, they would share X in pairs and no single wheel could be put past an
        // edge running along Z.
        w.Teleport(centre + new Vector3(0, 0, -60), yaw);
        var offsets = w.Car!.Wheels.Select(x => x.WorldPosition - w.Car.Position).OrderBy(o => o.X).ToArray();
        Assert.Equal(4, offsets.Length);
        // Puts the edge halfway between the two easternmost wheels. With an edge at 10 and offsets
        // of 1.0 and 1.6, the car goes to 8.7, which places those wheels at 9.7 and 10.3: three
        // inside and one out.
        var x = box.Max.X - (offsets[2].X + offsets[3].X) / 2f;
        var place = new Vector3(x, 0, centre.Z);
        w.Teleport(place, yaw, frames: 20);
        Assert.Equal(3, w.Car.Wheels.Count(wh => zone.thisCollider.WorldBounds.Contains(wh.WorldPosition)));
        // The flag stays set while the car is in the zone but not wholly inside, and the
        // assertions after the next teleport show it cleared once the count starts.
        Assert.True(zone.triggeredCheck);
        Assert.False(w.End.isCounting);
        Assert.False(w.End.countingScreen!.ActiveSelf);

        w.Teleport(centre, yaw, frames: 2);
        Assert.False(zone.triggeredCheck);
        Assert.True(w.End.isCounting);
        Assert.True(w.End.countingScreen!.ActiveSelf);
    }

    [Fact]
    public void The_finish_zone_at_its_smallest_is_too_small_where_the_grown_zone_holds_the_car()
    {
        var (w, zone) = FinishZone();
        using var _ = w;
        // The zone is held at its lower bound, and 3.4 units off its centre the car touches it
        // without having all its wheels inside.
        Freeze(zone, zone.shrinkBound);
        var spot = zone.Transform.Position + new Vector3(3.4f, 0, 0);
        w.Teleport(spot, 0f, frames: 20);
        Assert.True(zone.triggeredCheck);
        Assert.False(w.End.isCounting);
        // The car is not moved here. Only the zone grows, so the change of size alone has to bring
        // the wheels inside and start the count.
        Freeze(zone, zone.growthBound);
        w.Step(2);
        Assert.True(w.End.isCounting);
    }

    [Fact]
    public void The_finish_zone_pulses_between_its_bounds_one_step_a_frame()
    {
        var (w, zone) = FinishZone();
        using var _ = w;
        var ratios = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            w.Step();
            ratios.Add(zone.currentRatio);
            // The ratio is applied to X and Z alike, so the zone keeps its proportions on the
            // ground.
            Assert.Equal(zone.currentRatio, zone.Transform.LocalScale.X);
            Assert.Equal(zone.currentRatio, zone.Transform.LocalScale.Z);
        }
        // Exact comparison on purpose: the ratio has to land on its bounds, neither stopping short
        // of them nor running past.
        Assert.Equal(2f, ratios.Max());
        Assert.Equal(0.5f, ratios.Min());
        for (var i = 1; i < ratios.Count; i++)
        {
            // Limits the change between neighbouring frames to twice the approach speed, with a
            // small allowance for float rounding, so a jump from one bound to the other would
            // fail.
            Assert.True(MathF.Abs(ratios[i] - ratios[i - 1]) <= 2 * zone.approachSpeed + 1e-4f);
        }
        // Grow, shrink, grow: the direction changes at the bounds only.
        var turns = new List<float>();
        for (var i = 1; i < ratios.Count - 1; i++)
        {
            // A turn is a sample where the sign of the change differs before and after it. For
            // 1.9, 2.0, 1.9 the signs are plus and minus, so 2.0 is recorded. The loop leaves out
            // both ends because a sample needs two neighbours.
            if (MathF.Sign(ratios[i] - ratios[i - 1]) != MathF.Sign(ratios[i + 1] - ratios[i]))
            {
                turns.Add(ratios[i]);
            }
        }
        // Assert.All passes on an empty list, so the number of turns has to be checked first.
        Assert.True(turns.Count >= 2);
        Assert.All(turns, t => Assert.True(t == 2f || t == 0.5f, $"turned at {t}"));
    }

    /// <summary>
    /// Runs once without an ad and once with one loaded, because a loaded ad puts a wait between
    /// the button press and the scene change.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destination_offers_its_dialog_and_starts_its_scene(bool interstitial)
    {
        using var w = Level(0, interstitial);
        var destination = w.Scene.Find(CityLevels.GarageDestinationPath)!.RequireComponent<CityDestination>();
        w.Seconds(4f);
        Assert.NotNull(destination.chaseCamera);
        Assert.Equal("RaceMinimapIcon", destination.mapIcon!.SceneObject.Name);
        Assert.Same(w.Engine.Assets.Load<DestinationInfo>(CityLevels.GarageDestinationInfoPath), destination.destinationPointObj);
        Assert.Equal("Garage", destination.destinationPointObj!.mapName);
        var panel = destination.racePanel!;
        Assert.False(panel.ActiveSelf);
        // The start lies outside the destination, so going back there counts as leaving it.
        var home = w.Car!.Position;

        w.Teleport(destination.Transform.Position);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("BACK TO THE GARAGE", destination.raceTitle!.Value);
        Assert.Equal(destination.destinationPointObj.description, destination.raceDescription!.Value);
        // Entering adds one listener to both buttons and leaving takes them off again. If they
        // stayed on, a second visit would make one press act twice.
        Assert.Equal(1, destination.race!.OnClick.RuntimeCount);
        Assert.Equal(1, destination.cancel!.OnClick.RuntimeCount);

        w.Teleport(home);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, destination.race.OnClick.RuntimeCount);
        Assert.Equal(0, destination.cancel.OnClick.RuntimeCount);

        // Cancel hides the dialog.
        w.Teleport(destination.Transform.Position);
        w.Press(destination.cancel);
        Assert.False(panel.ActiveSelf);
        // Cancelling also removes the listener that starts the scene, even though the car still
        // stands in the trigger.
        Assert.Equal(0, destination.race.OnClick.RuntimeCount);

        // The dialog opens on entry, so the car has to leave and come back after the cancel.
        w.Teleport(home);
        w.Teleport(destination.Transform.Position);
        Assert.True(w.Engine.Ads.BannerShown);
        w.Press(destination.race);
        // Pressing the button takes the banner down, before the scene has changed.
        Assert.False(w.Engine.Ads.BannerShown);
        if (interstitial)
        {
            Assert.Equal(1, w.Ads.ShowCount);
            // While the ad is on screen the game must wait: three frames later no target has been
            // set and the city is still active. Closing the ad lets the change go ahead.
            w.Step(3);
            Assert.Null(w.Engine.Loading.LastTarget);
            Assert.Equal("OpenCity", w.Engine.Scenes.ActiveSceneName);
            w.Ads.CloseShowing();
        }
        // The garage becomes the loading target first and the active scene only later, so the two
        // are awaited one after the other.
        Assert.True(w.StepUntil(() => w.Engine.Loading.LastTarget == "Garage", 30));
        Assert.True(w.StepUntil(() => w.Engine.Scenes.ActiveSceneName == "Garage", 30));
    }

    [Fact]
    public void The_destinations_minimap_icons_turn_with_the_players_marker()
    {
        using var w = Level(0);
        w.Step(2);
        var destinations = w.Scene.AllObjects().Select(o => o.GetComponent<CityDestination>()).OfType<CityDestination>().ToList();
        Assert.NotEmpty(destinations);
        // Two headings are tried one after the other, so an icon that turned only once, or kept
        // its first rotation, would fail.
        foreach (var yaw in new[] { 90f, -35f })
        {
            w.Teleport(w.Car!.Position, yaw);
            foreach (var destination in destinations)
            {
                Assert.NotNull(destination.playerIcon);
                Assert.Same(w.Car.SceneObject, destination.playerIcon!.SceneObject.Parent);
                // A quaternion and its negative describe the same rotation, hence the absolute
                // value. Above 0.9999 the two rotations differ by less than about 1.6 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(w.Car.Transform.Rotation, destination.mapIcon!.Rotation)) > 0.9999f, $"{destination.Name}'s icon did not turn to {yaw}");
            }
        }
    }

    [Fact]
    public void There_are_at_least_fifteen_levels_with_gates_or_finish_zones_on_the_streets()
    {
        using var w = Level(0);
        Assert.True(w.Start.levels.Length >= 15);
        // The three-star times are looked up by level index, so the two arrays must have the same
        // length.
        Assert.Equal(w.Start.levels.Length, w.End.LevelsTimes.Length);
        for (var i = 0; i < w.Start.levels.Length; i++)
        {
            var level = w.Level(i);
            var controller = level.RequireComponent<LevelController>();
            Assert.InRange(controller.checkpoints.Length, 3, 8);
            Assert.NotNull(level.RequireComponent<PlayerCarSpawn>().SpawnPoint);
            // At most 149 seconds: the 30-second two-star band then ends at 179, which leaves a
            // last second in which one star can still be earned.
            Assert.InRange(w.End.LevelsTimes[i], 1, StartLevel.TimeLimit - 31);
            for (var c = 0; c < controller.checkpoints.Length; c++)
            {
                var cp = controller.checkpoints[c]!;
                var last = c == controller.checkpoints.Length - 1;
                var isFinish = cp.GetComponent<FinishZoneTrigger>() != null;
                // Reads as an implication: if the checkpoint is a finish zone, it must be the
                // last. The last one may still be a gate.
                Assert.True(!isFinish || last, "a finish zone ends the chain");
                var trigger = isFinish ? cp : cp.Find(CityLevels.CheckpointTriggerName)!;
                Assert.True(trigger.RequireComponent<BoxCollider>().IsTrigger);
                Assert.True(isFinish || trigger.GetComponent<CheckpointTrigger>() != null);
                // Inactive children are included because only the first checkpoint of the chosen
                // level is active in this world.
                var renderer = cp.GetComponentInChildren<TorqueTown.Platform.Rendering.MeshRenderer>(includeInactive: true)!;
                // Lit like the street by day with a little glow of its own, and brighter after dark so it stays easy to find.
                Assert.InRange(renderer.Material!.Emission, 0.2f, 0.5f);
                Assert.True(renderer.Material.EmissionAt(1f) >= 0.75f);
                var p = cp.Transform.Position;
                Assert.True(OnStreet(p.X) && OnStreet(p.Z), $"level {i} checkpoint {c} at {p} is on a crossing");
            }
        }
    }

    /// <summary>
    /// Measures how far a coordinate lies past a grid line, counted from the edge of the city. The
    /// % operator keeps the sign of its left operand, so one pitch is added and the remainder taken
    /// again to get a value from zero up. With a pitch of 50, a shifted value of -20 becomes 30 and
    /// is off the line, while 100 becomes 0 and is on it.
    /// </summary>
    private static bool OnStreet(float v) => MathF.Abs(((v + OpenCityScene.HalfExtent) % OpenCityScene.Pitch + OpenCityScene.Pitch) % OpenCityScene.Pitch) < 0.01f;
}

/// <summary>
/// Covers what a finish or a failure stores, pays and shows, and where the buttons of the two end
/// screens lead.
/// </summary>
public class CityEndTests
{
    /// <summary>
    /// Starts a level with 1000 in the account unless told otherwise. Stars are written only above
    /// zero, so by default the level has no stars key at all, as before a first finish.
    /// </summary>
    private static CityWorld Level(int index, int money = 1000, int storedStars = 0, bool interstitial = false) => new(s =>
    {
        s.SetInt(PrefKeys.CurrentSelectedLevel, index);
        s.SetInt(PrefKeys.Money, money);
        if (storedStars > 0)
        {
            s.SetInt(PrefKeys.LevelStars(index), storedStars);
        }
    }, interstitial);

    /// <summary>
    /// Below the three-star time rates three stars, from there to 30 seconds later two, and after
    /// that one. With 60 seconds, 59,999 ms gives three, 60,000 and 89,999 give two, and 90,000
    /// gives one. The rows with 33 move both borders, to 33 and 63 seconds.
    /// </summary>
    [Theory]
    [InlineData(60, 55_000, 3, 0.9999f, 6000)]
    [InlineData(60, 59_999, 3, 0.9999f, 6000)]
    [InlineData(60, 60_000, 2, 0.6666f, 4000)]
    [InlineData(60, 85_000, 2, 0.6666f, 4000)]
    [InlineData(60, 89_999, 2, 0.6666f, 4000)]
    [InlineData(60, 90_000, 1, 0.3333f, 2000)]
    [InlineData(60, 179_000, 1, 0.3333f, 2000)]
    [InlineData(33, 30_000, 3, 0.9999f, 6000)]
    [InlineData(33, 62_000, 2, 0.6666f, 4000)]
    [InlineData(33, 63_000, 1, 0.3333f, 2000)]
    public void The_finish_time_gives_the_stars_and_the_reward(int threeStarTime, int finishMs, int stars, float fill, int reward)
    {
        using var w = Level(0);
        // Replaces the level's own time before the finish, so the rows do not depend on how the
        // level is planned.
        w.End.LevelsTimes[0] = threeStarTime;
        w.UseTime(finishMs / 1000.0);
        w.End.EndLevel();
        Assert.Equal(finishMs, w.End.LastFinishMs);
        Assert.Equal(stars, w.Store.GetInt(PrefKeys.LevelStars(0)));
        // A star fills 0.3333 of the bar, so three stars give 0.9999 and not a full 1; the
        // comparison is to four decimals.
        Assert.Equal(fill, w.End.starFiller!.FillAmount, 4);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), w.End.moneyReceived!.Value);
        Assert.Equal(1000 + reward, w.Store.GetInt(PrefKeys.Money));
        Assert.Equal(1, w.Store.GetInt(PrefKeys.LevelLocked(1)));
        // Finishing unlocks the following level but does not select it; the selection moves only
        // with the next-level button.
        Assert.Equal(0, w.Store.GetInt(PrefKeys.CurrentSelectedLevel));
        Assert.True(w.End.endScreen!.ActiveSelf);
        Assert.False(w.End.countingScreen!.ActiveSelf);
        Assert.False(w.Start.isCounting);
        Assert.Equal(stars, w.End.results!.Reached);
    }

    /// <summary>
    /// Times are in milliseconds and lower is better. One millisecond less than the stored time
    /// makes a new best, an equal time does not. A stored value of 0 in these rows stands for no
    /// best time yet.
    /// </summary>
    [Theory]
    [InlineData("first finish", 0, 41_250, 41_250, true)]
    [InlineData("better", 50_000, 41_250, 41_250, true)]
    [InlineData("better by a millisecond", 41_251, 41_250, 41_250, true)]
    [InlineData("worse", 30_000, 41_250, 30_000, false)]
    [InlineData("equal", 41_250, 41_250, 41_250, false)]
    [InlineData("fail", 50_000, 0, 50_000, false)]
    [InlineData("fail, never finished", 0, 0, 0, false)]
    [InlineData("free roam", 50_000, 41_250, 50_000, false)]
    public void The_best_time_is_kept_only_when_a_finish_beats_it(string outcome, int stored, int finishMs, int best, bool newBest)
    {
        const int level = 3;
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.CurrentSelectedLevel, level);
            s.SetInt(PrefKeys.FreeRoam, outcome == "free roam" ? 1 : 0);
            // For 0 the key is left out, so the first finish is tested against a missing entry and
            // not against a stored zero.
            if (stored > 0)
            {
                s.SetInt(PrefKeys.BestTimeLevel(level), stored);
            }
        });
        w.Writes.Clear();
        if (outcome.StartsWith("fail", StringComparison.Ordinal))
        {
            // 179.5 seconds plus one more passes the limit, so the level has failed by the time
            // EndLevel is called, and that call must change nothing.
            w.UseTime(179.5);
            w.Seconds(1f);
            Assert.True(w.End.failScreen!.ActiveSelf);
            w.End.EndLevel();
        }
        else
        {
            w.UseTime(finishMs / 1000.0);
            w.End.EndLevel();
        }
        w.Step();

        Assert.Equal(best, w.Store.GetInt(PrefKeys.BestTimeLevel(level)));
        // The key may be missing only if nothing was stored before and no finish counted. A failed
        // first try must not leave a zero behind.
        Assert.Equal(stored == 0 && best == 0, !w.Store.TryGet(PrefKeys.BestTimeLevel(level), out _));
        Assert.Equal(newBest ? 1 : 0, w.Writes.Count(x => x.Key == PrefKeys.BestTimeLevel(level)));
        Assert.Equal(newBest, w.End.LastWasNewBest);
        if (outcome is "fail" or "fail, never finished" or "free roam")
        {
            Assert.False(w.End.endScreen!.ActiveSelf);
            Assert.DoesNotContain(w.Writes, x => x.Key == PrefKeys.LevelStars(level) || x.Key == PrefKeys.Money);
            return;
        }
        // The results screen: the finish, the best after it, and NEW BEST only when it was beaten.
        var results = w.End.results!;
        Assert.Equal(LevelTimeText.Finish(finishMs), results.finishTime!.Value);
        Assert.Equal("BEST  " + LevelTimeText.Finish(best), results.bestTime!.Value);
        Assert.Equal(newBest, results.newBest!.ActiveSelf);
    }

    [Fact]
    public void The_results_screen_shows_the_three_targets_and_lights_the_one_reached()
    {
        using var w = Level(0);
        var threeStars = w.End.LevelsTimes[0];
        // Ten and a half seconds over the three-star time falls within the two-star band for
        // whatever time the level has.
        w.UseTime(threeStars + 10.5);
        w.End.EndLevel();
        var results = w.End.results!;
        Assert.Equal(
            ["under " + LevelTimeText.Target(threeStars), "under " + LevelTimeText.Target(threeStars + 30), "up to 3:00"],
            results.targetTimes.Select(t => t!.Value));
        Assert.Equal(2, results.Reached);
        // The rows run from three stars down to one, so two stars is the middle row, and its
        // outline is what marks it as reached.
        Assert.Equal([false, true, false], results.targetRows.Select(r => r!.OutlineWidth > 0));
        Assert.Equal(LevelTimeText.Finish((threeStars + 10) * 1000 + 500), results.finishTime!.Value);
        var texts = w.World.TextsUnder(LevelScreens.EndScreenPath);
        Assert.Contains(texts, t => t.Value == results.finishTime.Value);
        Assert.Empty(w.World.TextsNotFitting(texts));
    }

    /// <summary>
    /// A finish at 30 seconds against a target of 60 pays 6000. 2147477647 + 6000 is exactly the
    /// largest int, 2147483647; one less gives 2147483646. The two larger amounts would overflow
    /// and are held at the maximum instead.
    /// </summary>
    [Theory]
    [InlineData(2147480000, 2147483647)]
    [InlineData(2147483647, 2147483647)]
    [InlineData(2147477647, 2147483647)]
    [InlineData(2147477646, 2147483646)]
    public void The_level_reward_stops_at_the_largest_sum_the_save_keeps(int money, int expected)
    {
        using var w = Level(0, money: money);
        w.End.LevelsTimes[0] = 60;
        w.UseTime(30);
        w.End.EndLevel();
        Assert.Equal(expected, w.Store.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void A_slower_finish_replaces_a_better_stored_rating_and_still_pays()
    {
        using var w = Level(4, money: 500, storedStars: 3);
        // 160 seconds rates one star here, which overwrites the stored three, unlike the best
        // time, which only improves. The reward is still paid: 500 + 2000 = 2500.
        w.UseTime(160);
        w.End.EndLevel();
        Assert.Equal(1, w.Store.GetInt(PrefKeys.LevelStars(4)));
        Assert.Equal(2500, w.Store.GetInt(PrefKeys.Money));
        Assert.Equal(1, w.Store.GetInt(PrefKeys.LevelLocked(5)));
        Assert.Equal(4, w.Store.GetInt(PrefKeys.CurrentSelectedLevel));
        w.World.Press(LevelScreens.EndNextLevelPath);
        Assert.Equal(5, w.Store.GetInt(PrefKeys.CurrentSelectedLevel));
    }

    [Fact]
    public void The_count_shows_2_1_0_then_ends_the_level_and_refuses_a_second_count()
    {
        using var w = Level(1);
        var shown = new List<string>();
        w.End.ResetCount();
        Assert.True(w.End.isCounting);
        Assert.True(w.End.countingScreen!.ActiveSelf);
        // Five seconds of frames cover the whole count. The text is read before the step, so the 3
        // that stands at the beginning is recorded too.
        for (var i = 0; i < 5 * 60; i++)
        {
            var text = w.End.countScreenText!.Value;
            if (shown.Count == 0 || shown[^1] != text)
            {
                shown.Add(text);
            }
            // Frame 90 is a second and a half into the count. If the call started it afresh, a
            // number would come up again and the recorded list would not match.
            if (i == 90)
            {
                // A second entry while the count runs starts nothing.
                w.End.ResetCount();
            }
            w.Step();
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);
        Assert.True(w.End.isEnded);
        Assert.False(w.End.isCounting);
        Assert.True(w.End.endScreen!.ActiveSelf);
        Assert.False(w.End.countingScreen!.ActiveSelf);
        var money = w.Store.GetInt(PrefKeys.Money);

        // The level is over, so a further count must not open its screen, and after four more
        // seconds the reward must not have been paid again.
        w.End.ResetCount();
        w.Step(4 * 60);
        Assert.False(w.End.countingScreen!.ActiveSelf);
        Assert.Equal(money, w.Store.GetInt(PrefKeys.Money));
        Assert.False(w.End.failScreen!.ActiveSelf);
    }

    [Fact]
    public void The_time_running_out_during_the_finish_count_still_ends_the_level_and_never_shows_both_screens()
    {
        using var w = Level(1);
        // Two seconds are left, less than the count takes, so the limit passes while it runs. The
        // finish still wins and rates one star.
        w.UseTime(178);
        w.End.ResetCount();
        w.Seconds(6f);
        Assert.True(w.End.endScreen!.ActiveSelf);
        Assert.False(w.End.failScreen!.ActiveSelf);
        Assert.Equal(1, w.Store.GetInt(PrefKeys.LevelStars(1)));
    }

    [Fact]
    public void A_failed_level_cannot_end_in_success_afterwards()
    {
        using var w = Level(0);
        // 179 seconds plus one and a half passes the limit and brings up the fail screen.
        w.UseTime(179);
        w.Seconds(1.5f);
        Assert.True(w.End.failScreen!.ActiveSelf);
        w.End.EndLevel();
        // Both ways to a success are tried, the direct end and the count, and neither may open the
        // end screen or unlock the next level.
        w.End.ResetCount();
        Assert.False(w.End.endScreen!.ActiveSelf);
        Assert.Equal(0, w.Store.GetInt(PrefKeys.LevelLocked(1)));
    }

    [Fact]
    public void The_end_shows_the_results_without_an_interstitial_and_rates_at_once()
    {
        using var w = Level(0, interstitial: true);
        // The attempts so far are taken as the base, so the comparison shows only what ending the
        // level adds.
        var attempts = w.Ads.ShowAttempts;
        w.End.EndLevel();
        w.Step(2);
        Assert.Equal(attempts, w.Ads.ShowAttempts);
        Assert.False(w.Engine.Ads.IsInterstitialShowing);
        Assert.True(w.End.endScreen!.ActiveSelf);
        Assert.True(w.Store.GetInt(PrefKeys.LevelStars(0)) >= 1);
    }

    /// <summary>
    /// Level 2 is finished each time. Restart and garage leave it selected; only the next-level
    /// button stores 3 and then loads the city again.
    /// </summary>
    [Theory]
    [InlineData(LevelScreens.EndRestartPath, "OpenCity", 2)]
    [InlineData(LevelScreens.EndNextLevelPath, "OpenCity", 3)]
    [InlineData(LevelScreens.EndGaragePath, "Garage", 2)]
    public void The_end_screen_leaves_through_the_loading_scene_without_an_interstitial(string control, string target, int levelAfter)
    {
        using var w = Level(2, interstitial: true);
        // No ad is available while the level ends, and one is made ready before the button is
        // pressed. The unchanged attempt count then shows that the button does not ask for it.
        w.Ads.InterstitialLoaded = false;
        w.End.EndLevel();
        w.Ads.InterstitialLoaded = true;
        var attempts = w.Ads.ShowAttempts;
        w.Writes.Clear();
        w.World.ScenesShown.Clear();
        w.World.Press(control);
        Assert.Equal(attempts, w.Ads.ShowAttempts);
        Assert.Equal(target, w.Engine.Loading.LastTarget);
        Assert.Equal(levelAfter, w.Store.GetInt(PrefKeys.CurrentSelectedLevel));
        if (levelAfter == 3)
        {
            // The incremented level is stored before the load is asked for.
            Assert.Equal((PrefKeys.CurrentSelectedLevel, (string?)null), w.Writes.Single(x => x.Key == PrefKeys.CurrentSelectedLevel));
        }
        Assert.True(w.StepUntil(() => w.Engine.Scenes.ActiveSceneName == target, 60));
        Assert.Equal(["LoadScreen", target], w.World.ScenesShown);
        Assert.Equal(attempts, w.Ads.ShowAttempts);
    }

    /// <summary>
    /// With 27 levels the indices run from 0 to 26, so 25 still has a level after it and 26 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(25, true)]
    [InlineData(26, false)]
    public void The_next_level_control_is_hidden_on_the_last_level(int level, bool shown)
    {
        using var w = Level(level);
        Assert.Equal(27, w.Start.levels.Length);
        w.End.EndLevel();
        Assert.Equal(shown, w.End.nextLevelControl!.ActiveSelf);
    }

    [Fact]
    public void Next_level_never_leads_past_the_levels_the_garage_offers()
    {
        // Installs the whole game in place of CityWorld, because the number of levels is read from
        // the real garage panel and then held against the real city.
        using var world = new TestWorld(TorqueTownGame.Install, seed: 5);
        world.Engine.Ads.Disabled = true;
        var garage = world.Load(SceneNames.Garage);
        var offered = TestWorld.FindAny(garage, LevelPanel.ContentPath)!.RequireComponent<LevelSelection>().totalLevels;
        // Indices start at zero, so offered - 1 is the last level the garage offers, where the
        // button must be hidden, and offered - 2 is the one before it, where it must show.
        foreach (var (level, shown) in new[] { (offered - 2, true), (offered - 1, false) })
        {
            // Stored before the load, since the city picks its level while it starts.
            world.Store.SetInt(PrefKeys.CurrentSelectedLevel, level);
            var city = world.Load(SceneNames.OpenCity, 2);
            var end = city.FindFirst<LevelEnd>()!;
            end.EndLevel();
            Assert.True(shown == end.nextLevelControl!.ActiveSelf, $"after level {level + 1} of {offered} NEXT LEVEL is {(shown ? "hidden" : "shown")}");
        }
    }

    [Fact]
    public void The_fail_screen_restarts_or_returns_to_the_garage_without_an_interstitial()
    {
        using var w = Level(0, interstitial: true);
        w.UseTime(179);
        w.Seconds(1.5f);
        // Taken once the fail screen is up, so the comparison covers the press of the garage
        // button alone.
        var attempts = w.Ads.ShowAttempts;
        w.World.Press(LevelScreens.FailGaragePath);
        Assert.Equal("Garage", w.Engine.Loading.LastTarget);
        Assert.Equal(attempts, w.Ads.ShowAttempts);
    }
}
