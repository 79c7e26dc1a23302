/*
 * Drives the real city with scripted keys and checks the feedback of marks, smoke, sparks, scrape,
 * camera shake and speed lines. Most tests call Drive for a world without traffic, past the intro,
 * then use Hold, Teleport or a forced velocity to bring about one situation. They read counters on
 * the scene's effect components, and since those counters only add up, a test takes a baseline
 * first and compares differences. The camera shake also has a test of its own, without a world.
 */
using System.Numerics;
using TorqueTown.Game.City.Cameras;
using TorqueTown.Game.City.Effects;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Physics;
using TorqueTown.Testing;
using Xunit.Abstractions;

namespace TorqueTown.Game.Tests.Feedback;

/// <summary>What the city shows and plays back as the player drives: marks, smoke, sparks, the scrape, the shake and the sense of speed.</summary>
public class DrivingFeedbackTests(ITestOutputHelper output)
{
    /// <summary>
    /// These are the quality levels given to SetLevel. The tests expect tyre smoke and speed lines
    /// at High but not at Low, while marks and the wider view come at both.
    /// </summary>
    private const int Low = 0;
    private const int High = 2;

    /// <summary>
    /// The store is filled before the world starts, and the quality level is set before the 240
    /// steps, so the effects have settled at that level when a test begins. The nitro stage is
    /// stored for car 0. The caller disposes of the world.
    /// </summary>
    private static CityWorld Drive(int quality, int nitroStage = 0)
    {
        var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.CurrentSelectedLevel, 0);
            s.SetInt(PrefKeys.TrafficDensity, 0);
            s.SetInt("nitro_stage_car_0", nitroStage);
        });
        w.Engine.Quality.SetLevel(quality);
        // Past the intro shot.
        w.Step(240);
        return w;
    }

    private static SkidMarks Marks(CityWorld w) => w.Scene.FindFirst<SkidMarks>()!;

    private static TyreSmoke Smoke(CityWorld w) => w.Scene.FindFirst<TyreSmoke>()!;

    private static Sparks SparksOf(CityWorld w) => w.Scene.FindFirst<Sparks>()!;

    private static ChaseCameraKick Kick(CityWorld w) => w.Scene.FindFirst<ChaseCameraKick>()!;

    private static void Hold(CityWorld w, params Key[] keys)
    {
        // Every key in this list is written on each call, so a key left out of the arguments is
        // released, and Hold(w) alone lets go of them all. A key that is not in the list would be
        // ignored without an error.
        foreach (var key in new[] { Key.W, Key.S, Key.A, Key.D, Key.Space, Key.LeftShift })
        {
            w.Engine.Input.SetScriptKey(key, keys.Contains(key));
        }
    }

    [Theory]
    [InlineData(Low, false)]
    [InlineData(High, true)]
    public void Marks_and_smoke_come_only_while_a_tyre_slides(int quality, bool smokes)
    {
        using var w = Drive(quality);
        var marks = Marks(w);
        var smoke = Smoke(w);

        // Pulling away and driving straight: the tyres grip.
        Hold(w, Key.W);
        w.Seconds(3f);
        output.WriteLine($"straight at {w.Car!.SpeedKmh:F0} km/h: {marks.Laid} segments, {smoke.Made} puffs");
        Assert.Equal(0, marks.Laid);
        Assert.Equal(0, smoke.Made);

        // A handbrake turn.
        var path = new List<Vector3>();
        // Throttle, handbrake and steering together break the grip. The car's position is recorded
        // at each of the 60 steps, to compare the marks with afterwards.
        Hold(w, Key.W, Key.Space, Key.D);
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            path.Add(w.Car.Position);
        }
        output.WriteLine($"handbrake turn: {marks.Laid} segments, {smoke.Made} puffs");
        Assert.True(marks.Laid > 20, $"{marks.Laid} segments laid");
        Assert.Equal(smokes, smoke.Made > 0);
        var quads = marks.Batch!.Quads;
        for (var i = 0; i < marks.Count; i++)
        {
            var q = quads[i];
            Assert.InRange(q.Centre.Y, 0f, 0.05f);
            // Heights are set to 0 so that only the distance on the ground counts. The 3 m limit
            // leaves room for the wheels, which lie away from the car's centre, whose path was
            // recorded.
            Assert.True(path.Min(p => Vector3.Distance(p with { Y = 0 }, q.Centre with { Y = 0 })) < 3f, $"segment {i} at {q.Centre} lies off the car's path");
            Assert.True(q.Color.A > 0.3f);
        }

        // Grip again: the marks stay, no new ones come.
        Hold(w, Key.W);
        // The slide takes a moment to end, so the counters are read only after 1.5 s and must then
        // stand still for another second.
        w.Seconds(1.5f);
        var laid = marks.Laid;
        var made = smoke.Made;
        w.Seconds(1f);
        Assert.Equal(laid, marks.Laid);
        Assert.Equal(made, smoke.Made);
        // Laid counts all segments ever laid and Count those still held. They agree only while the
        // ring has not yet wrapped.
        Assert.Equal(laid, marks.Count);
    }

    [Fact]
    public void The_ring_of_marks_keeps_its_size_and_lays_each_new_segment_over_the_oldest()
    {
        using var w = Drive(Low);
        var marks = Marks(w);
        // The array is kept so that a later reference check can show that the ring was reused in
        // place and not replaced by a larger one.
        var quads = marks.Batch!.Quads;
        var capacity = marks.Capacity;
        var firstLaid = float.NaN;
        // Each cycle is 1.2 s of driving to regain speed and 1.2 s of sliding, turning right and
        // left by turns. The limit of 60 cycles ends the test after 144 driven seconds if too few
        // marks are laid.
        for (var cycle = 0; cycle < 60 && marks.Laid < capacity + 100; cycle++)
        {
            Hold(w, Key.W);
            w.Seconds(1.2f);
            Hold(w, Key.W, Key.Space, cycle % 2 == 0 ? Key.D : Key.A);
            w.Seconds(1.2f);
            // NaN means not read yet. The birth time of slot 0 must be taken as soon as it holds a
            // mark, because the slot is laid over once the ring wraps.
            if (float.IsNaN(firstLaid) && marks.Laid > 0)
            {
                firstLaid = marks.BornAt(0);
            }
        }
        output.WriteLine($"{marks.Laid} laid into a ring of {capacity}");
        Assert.True(marks.Laid > capacity + 100, $"only {marks.Laid} segments were laid");
        Assert.Equal(capacity, marks.Count);
        Assert.Same(quads, marks.Batch.Quads);
        Assert.Equal(EffectLevel.MostMarkSegments, marks.Batch.Quads.Length);
        Assert.Equal(capacity, marks.Batch.Count);
        // The next segment goes where the oldest lies, and the first ones are long laid over.
        var born = Enumerable.Range(0, capacity).Select(marks.BornAt).ToArray();
        Assert.Equal(born.Min(), marks.BornAt(marks.NextSlot));
        // The newest segment lies one slot before the next one. Adding the capacity keeps the
        // index from going negative: with 10 slots and NextSlot at 0, (0 + 10 - 1) % 10 gives 9.
        Assert.Equal(born.Max(), marks.BornAt((marks.NextSlot + capacity - 1) % capacity));
        // Even the oldest segment left is younger than the first one laid, which proves that the
        // ring went round completely.
        Assert.True(born.Min() > firstLaid);
    }

    [Fact]
    public void A_wall_hit_throws_sparks_and_shakes_the_camera_by_how_hard_it_was_and_both_die_away()
    {
        var results = new List<(float Kmh, int Sparks, float Shake)>();
        // The speeds run from gentle to hard, and the checks after the loop use the results by
        // index, so this order must stay. Each speed gets a new world, so no damage or leftover
        // shake carries over.
        foreach (var kmh in new[] { 1.5f, 15f, 50f })
        {
            using var w = Drive(High);
            // A building on a street side: the car stands in front of it, its nose a metre off.
            var building = w.Scene.AllObjects().Where(o => o.Name == "Building")
                .Select(o => o.RequireComponent<BoxCollider>().WorldBounds)
                .OrderBy(b => Vector2.Distance(new Vector2(b.Center.X, b.Center.Z), new Vector2(w.Car!.Position.X, w.Car.Position.Z)))
                .First(b => b.Size.X > 12);
            // The car's centre goes half its length plus 0.55 before the building's lowest z face,
            // which leaves a gap of 0.55. The 60 frames let it settle, and the check for zero
            // trauma below confirms that the teleport itself shook nothing.
            w.Teleport(new Vector3(building.Center.X, 0, building.Min.Z - w.Car!.CollisionHalfExtents.Z - 0.55f), 180f, frames: 60);
            var sparks = SparksOf(w);
            var kick = Kick(w);
            var made = sparks.Made;
            Assert.Equal(0f, kick.Shake.Trauma);
            // Velocity is in metres per second, hence the division by 3.6: 50 km/h becomes about
            // 13.9.
            w.Car.Velocity = w.Car.Forward * (kmh / 3.6f);
            var shake = 0f;
            for (var i = 0; i < 40; i++)
            {
                w.Step();
                // The shake fades from the moment of the hit, so the highest value over the 40
                // steps is kept, not the last.
                shake = MathF.Max(shake, kick.Shake.Strength);
            }
            results.Add((kmh, sparks.Made - made, shake));
            output.WriteLine($"{kmh} km/h: hit at {w.Car.LastImpactKmh:F1} km/h, {sparks.Made - made} sparks, shake {shake:F3}");

            w.Seconds(1.5f);
            Assert.Equal(0, sparks.Live);
            Assert.Equal(0f, kick.Shake.Trauma);
        }
        Assert.Equal(0, results[0].Sparks);
        Assert.Equal(0f, results[0].Shake);
        Assert.True(results[1].Sparks > 0 && results[1].Shake > 0f, "a 15 km/h hit sparks and shakes");
        Assert.True(results[2].Sparks > results[1].Sparks, "a harder hit throws more sparks");
        Assert.True(results[2].Shake > 2f * results[1].Shake, "a harder hit shakes the camera harder");
    }

    [Fact]
    public void Scraping_along_a_wall_streams_sparks_and_rasps()
    {
        using var w = Drive(High);
        var building = w.Scene.AllObjects().Where(o => o.Name == "Building")
            .Select(o => o.RequireComponent<BoxCollider>().WorldBounds)
            .OrderBy(b => Vector2.Distance(new Vector2(b.Center.X, b.Center.Z), new Vector2(w.Car!.Position.X, w.Car.Position.Z)))
            .First(b => b.Size.X > 30);
        // Alongside the building's face, heading along it, its side a hand off the wall.
        w.Teleport(new Vector3(building.Max.X - 4f, 0, building.Min.Z - w.Car!.CollisionHalfExtents.X - 0.05f), 90f, frames: 30);
        var sparks = SparksOf(w);
        var scrape = w.Scene.FindFirst<ScrapeSound>()!;
        Assert.Equal(0f, sparks.Scrape);
        Assert.True(MathF.Abs(w.Car.Forward.X) > 0.99f, $"the car faces {w.Car.Forward}");
        var made = sparks.Made;
        var loudest = 0f;
        var hardest = 0f;
        for (var i = 0; i < 25; i++)
        {
            // Along the wall at 50 km/h, leaning into it.
            w.Car.Velocity = w.Car.Forward * (50f / 3.6f) + new Vector3(0f, 0f, 0.4f);
            w.Step();
            hardest = MathF.Max(hardest, sparks.Scrape);
            loudest = MathF.Max(loudest, scrape.Intensity);
        }
        output.WriteLine($"scrape {hardest:F2}, sound {loudest:F2}, {sparks.Made - made} sparks, touching {w.Car.IsTouching} at {w.Car.SpeedKmh:F0} km/h, normal {w.Car.ContactNormal}");
        Assert.True(hardest > 0.05f, $"scrape {hardest}");
        Assert.True(loudest > 0.05f, $"the scrape sounds at {loudest}");
        Assert.True(sparks.Made - made > 20, $"{sparks.Made - made} sparks");

        // Away from the wall it falls silent.
        w.Teleport(new Vector3(building.Max.X - 4f, 0, building.Min.Z - 6f), 90f, frames: 30);
        Assert.Equal(0f, sparks.Scrape);
        Assert.True(scrape.Intensity < 0.01f);
    }

    /// <summary>
    /// The rows cover a hit too soft to shake, one in the middle, one that just gives full trauma
    /// here, and one far beyond it that must still stop at 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(32f, 0.625f)]
    [InlineData(60f, 1f)]
    [InlineData(200f, 1f)]
    public void A_hit_shakes_by_how_hard_it_was_and_the_shake_dies_within_a_second(float kmh, float trauma)
    {
        var shake = new CameraShake();
        shake.Kick(kmh);
        Assert.Equal(trauma, shake.Trauma, 0.01f);
        var peak = 0f;
        // A single sample of a shaking offset may lie near zero, so the longest one over a tenth
        // of a second is taken. Step is not called in between, so the shake does not decay during
        // the sampling.
        for (var t = 0f; t < 0.1f; t += 1f / 60f)
        {
            peak = MathF.Max(peak, shake.Move(t).Length());
        }
        // The offset may not exceed the greatest move scaled by the strength; the extra 1% allows
        // for rounding.
        Assert.InRange(peak, 0f, CameraShake.MostMove * shake.Strength * 1.01f);
        Assert.Equal(trauma > 0f, peak > 0f);
        // Full trauma of 1 needs 60 / DecayPerSecond steps of a sixtieth of a second to reach 0,
        // and one more covers rounding. A decay of 2 per second, for example, would give 31 steps.
        for (var i = 0; i < 60 / CameraShake.DecayPerSecond + 1; i++)
        {
            shake.Step(1f / 60f);
        }
        Assert.Equal(0f, shake.Trauma);
        Assert.Equal(Vector2.Zero, shake.Move(1f));
    }

    /// <summary>
    /// Town speed does nothing, while high speed or nitro at 100 km/h widens the view and draws
    /// streaks. At low quality the view still widens, but no streaks are drawn.
    /// </summary>
    [Theory]
    [InlineData(High, 80f, false, false, false)]
    [InlineData(High, 175f, false, true, true)]
    [InlineData(High, 100f, true, true, true)]
    [InlineData(Low, 175f, false, true, false)]
    public void Speed_and_nitro_widen_the_view_and_streak_the_screen_edge(int quality, float kmh, bool nitro, bool widens, bool streaks)
    {
        // The nitro must be in the store before the world starts, so it is passed here; holding
        // LeftShift later only uses it.
        using var w = Drive(quality, nitroStage: nitro ? 5 : 0);
        var kick = Kick(w);
        var lines = w.Scene.FindFirst<SpeedLines>()!;
        var camera = w.Scene.FindFirst<TorqueTown.Platform.Rendering.Camera>()!;
        var baseView = camera.FieldOfView;
        Hold(w, nitro ? [Key.W, Key.LeftShift] : [Key.W]);
        for (var i = 0; i < 90; i++)
        {
            // Speed is forced on every frame, so the result depends on the row's value and not on
            // what the car's engine can reach.
            w.Car!.Velocity = w.Car.Forward * (kmh / 3.6f);
            w.Step();
        }
        output.WriteLine($"{kmh} km/h nitro {w.Car!.NitroActive}: view +{kick.Widening:F2} degrees, streaks {lines.Strength:F2} ({lines.Batch!.Count})");
        Assert.Equal(nitro, w.Car.NitroActive);
        Assert.Equal(widens, kick.Widening > 1f);
        Assert.InRange(kick.Widening, 0f, ChaseCameraKick.MostWidening);
        Assert.Equal(streaks, lines.Batch.Count > 0);
        Assert.Equal(streaks, lines.Strength > 0.3f);

        // Back to town speed, the view narrows again.
        Hold(w);
        // With all keys released the nitro is off as well, and 150 frames at 50 km/h give the
        // widening time to fade.
        for (var i = 0; i < 150; i++)
        {
            w.Car.Velocity = w.Car.Forward * (50f / 3.6f);
            w.Step();
        }
        Assert.True(kick.Widening < 0.2f, $"still widened by {kick.Widening}");
        Assert.InRange(camera.FieldOfView, baseView - 8f, baseView + 8f);
        Assert.Equal(0, lines.Batch.Count);
    }

    [Fact]
    public void Nothing_is_allocated_while_marks_smoke_sparks_and_the_flame_are_made()
    {
        using var w = Drive(High, nitroStage: 5);
        var marks = Marks(w);
        var smoke = Smoke(w);
        Hold(w, Key.W);
        w.Seconds(2f);
        Hold(w, Key.W, Key.Space, Key.D, Key.LeftShift);
        // The slide and its effects run for 30 steps before the measurement, so that one-time
        // allocations at their start are not counted.
        w.Step(30);
        var (laid, made) = (marks.Laid, smoke.Made);
        var bytes = SteadyAllocation.Bytes(() => w.Step(30));
        output.WriteLine($"{bytes} bytes over 30 frames; {marks.Laid - laid} segments, {smoke.Made - made} puffs, nitro {w.Car!.NitroActive}");
        // Zero bytes would prove nothing if the car had stopped sliding, so both counters must
        // have risen during the measured frames.
        Assert.True(marks.Laid > laid && smoke.Made > made, "the slide went on while measured");
        Assert.Equal(0, bytes);
    }
}
