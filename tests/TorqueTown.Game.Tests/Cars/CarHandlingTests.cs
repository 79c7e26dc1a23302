/*
 * Drives the catalogue cars on a flat HandlingPad and checks the measured figures against limits.
 * Pad gives the handling pad a factory that registers the catalogue and builds one car, plus the
 * driving behaviour to test. Simple figures come from one call on the pad, such as SecondsTo or
 * Tap. The longer tests take a run from Start, bring it to speed, set pedal and steering, and
 * sample the car in a callback passed to Seconds. A run is disposable and belongs to the test that
 * started it.
 */
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Tests.Cars;

/// <summary>
/// The city cars on the flat handling pad: each drives like its class in the default behaviour, a
/// keyboard tap at speed is a lane change, and the drift behaviour's slides can be caught.
/// </summary>
public class CarHandlingTests
{
    /// <summary>
    /// Single throws on a missing or duplicated template name, so a misspelt row fails at once
    /// instead of testing nothing.
    /// </summary>
    private static CarDesign Design(string name) => CarCatalogue.Designs.Single(d => d.TemplateName == name);

    /// <summary>
    /// The factory receives the pad's own engine, and the catalogue is registered in that engine's
    /// assets before the car is built from them. SemiArcade is the behaviour used unless a test
    /// names another.
    /// </summary>
    private static HandlingPad Pad(string name, DrivingBehaviour behaviour = DrivingBehaviour.SemiArcade) => new(engine =>
    {
        CarCatalogue.Register(engine.Assets);
        return SceneCars.Build(engine.Assets, Design(name));
    }, behaviour);

    /// <summary>
    /// Feeds the theories from the catalogue itself, so a design added there is tested without a
    /// change here. Tests with limits per car, such as the 100 km/h times, need a row of their own.
    /// </summary>
    public static TheoryData<string> AllCars()
    {
        var data = new TheoryData<string>();
        foreach (var design in CarCatalogue.Designs)
        {
            data.Add(design.TemplateName);
        }
        return data;
    }

    [Theory]
    [InlineData("a_hatchback", 9f, 11f)]
    [InlineData("b_sedan", 7.5f, 9.5f)]
    [InlineData("c_van", 11f, 14f)]
    [InlineData("d_pickup", 7.5f, 9.5f)]
    [InlineData("e_coupe", 6f, 8f)]
    [InlineData("f_suv", 6f, 8f)]
    [InlineData("g_muscle", 4.5f, 5.5f)]
    [InlineData("h_sports", 3.5f, 4.5f)]
    public void Each_car_reaches_100_kmh_in_the_time_of_its_class(string car, float fastest, float slowest)
    {
        Assert.InRange(Pad(car).SecondsTo(100f), fastest, slowest);
    }

    /// <summary>
    /// Estimates power from the motion alone: mass times acceleration times speed. A 1500 kg car
    /// gaining 3 m/s² at 20 m/s uses 90 kW. Drag and rolling are already taken off, so the figure
    /// can only understate what the wheels deliver, and comparing it with the rated power as a
    /// ceiling is valid.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCars))]
    public void Flat_out_the_power_is_a_ceiling_and_the_car_holds_its_garage_top_speed(string car)
    {
        var design = Design(car);
        var power = design.Whp * CarDesign.KilowattsPerHorsepower * 1000f;
        using var run = Pad(car).Start();
        run.Drive(1f);
        var v = run.Car.ForwardSpeedKmh / 3.6f;
        var most = 0f;
        var at100 = 0f;
        run.Seconds(90f, () =>
        {
            // The division by HandlingPad.Step below holds only if this callback runs once per
            // physics step; v carries the previous step's speed in m/s.
            var before = v;
            v = run.Car.ForwardSpeedKmh / 3.6f;
            // What the wheels put into the car's motion; drag and rolling only take from it.
            var used = design.Mass * (v - before) / HandlingPad.Step * v;
            most = MathF.Max(most, used);
            // Zero means "not there yet", so only the first step at or above 27.8 m/s is recorded.
            // A car that never gets there leaves at100 at zero and fails the 60% check.
            if (at100 == 0f && v >= 100f / 3.6f)
            {
                at100 = used;
            }
        });
        Assert.True(most <= power * 1.01f, $"{most / 1000f:F0} kW put down against {power / 1000f:F0} kW");
        Assert.True(at100 >= power * 0.6f, $"only {at100 / 1000f:F0} kW of {power / 1000f:F0} kW at 100 km/h");
        // After 90 seconds at full throttle the speed must have settled: a design of 200 km/h has
        // to read between 197 and 201.
        Assert.InRange(run.Car.ForwardSpeedKmh, design.TopSpeed * 0.985f, design.TopSpeed * 1.005f);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Each_car_brakes_from_100_kmh_within_30_to_42_metres(string car)
    {
        Assert.InRange(Pad(car).BrakingDistance(), 30f, 42f);
    }

    /// <summary>
    /// Compares the worst cases: the shortest stop of a heavy car must still exceed the longest of
    /// a light one. Cars from 1500 kg up to just under 1900 kg are in neither group. The NotEmpty
    /// checks come first because Min and Max throw on an empty list.
    /// </summary>
    [Fact]
    public void The_heavy_cars_brake_longer_than_the_light_ones()
    {
        var distances = CarCatalogue.Designs.ToDictionary(d => d, d => Pad(d.TemplateName).BrakingDistance());
        var heavy = distances.Where(p => p.Key.Mass >= 1900f).Select(p => p.Value).ToList();
        var light = distances.Where(p => p.Key.Mass < 1500f).Select(p => p.Value).ToList();
        Assert.NotEmpty(heavy);
        Assert.NotEmpty(light);
        Assert.True(heavy.Min() > light.Max(), string.Join(", ", distances.Select(p => $"{p.Key.TemplateName} {p.Value:F1} m")));
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Each_car_turns_a_9_to_12_metre_circle_at_walking_pace(string car)
    {
        Assert.InRange(Pad(car).TurningCircle(), 9f, 12f);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Each_car_holds_0_9_to_1_2_g_in_a_turn_at_60_kmh(string car)
    {
        Assert.InRange(Pad(car).PeakLateralG(), 0.9f, 1.2f);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void A_quarter_second_keyboard_tap_at_100_kmh_is_a_lane_change(string car)
    {
        var tap = Pad(car).Tap(100f, 0.25f);
        // The lower bound matters too: a car that ignored the tap would turn 0 degrees and pass
        // the slip and speed checks.
        Assert.InRange(tap.HeadingDegrees, 1f, 10f);
        Assert.True(tap.PeakSlipDegrees < 4f, $"slid {tap.PeakSlipDegrees:F1} degrees");
        Assert.True(tap.EndSpeedKmh > 95f, $"slowed to {tap.EndSpeedKmh:F0} km/h");
    }

    /// <summary>
    /// Drift is left out because it has tests of its own below. One car stands for all here, with
    /// wider limits than the default behaviour gets: 12 degrees of heading and 6 of slip.
    /// </summary>
    [Theory]
    [InlineData(DrivingBehaviour.Simulator)]
    [InlineData(DrivingBehaviour.Racing)]
    [InlineData(DrivingBehaviour.SemiArcade)]
    [InlineData(DrivingBehaviour.Fun)]
    [InlineData(DrivingBehaviour.Custom)]
    public void The_grip_behaviours_also_take_a_tap_at_100_kmh_as_a_lane_change(DrivingBehaviour behaviour)
    {
        var tap = Pad("b_sedan", behaviour).Tap(100f, 0.25f);
        Assert.InRange(tap.HeadingDegrees, 1f, 12f);
        Assert.True(tap.PeakSlipDegrees < 6f, $"slid {tap.PeakSlipDegrees:F1} degrees");
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Full_lock_and_full_throttle_at_60_kmh_hold_the_speed(string car)
    {
        using var run = Pad(car).Start();
        run.Launch(60f);
        // A second of cruising lets the car settle after the launch, so the samples below show the
        // effect of the full lock only.
        run.Seconds(1f, () => run.Cruise(60f));
        run.Drive(1f, 1f);
        var slowest = float.MaxValue;
        var widest = 0f;
        run.Seconds(4f, () =>
        {
            slowest = MathF.Min(slowest, run.Car.SpeedKmh);
            widest = MathF.Max(widest, MathF.Abs(run.Car.BodySlipAngle));
        });
        Assert.True(slowest > 52f, $"scrubbed down to {slowest:F0} km/h");
        Assert.True(widest < 15f, $"slid {widest:F1} degrees");
        // Without this check a car that ploughed straight on would pass, since it neither slows
        // nor slides. The sign is dropped because the direction of the turn is irrelevant.
        Assert.True(MathF.Abs(run.TurnedDegrees) > 60f, $"turned only {run.TurnedDegrees:F0} degrees");
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void In_the_drift_behaviour_small_inputs_at_100_kmh_do_not_start_a_spin(string car)
    {
        var pad = Pad(car, DrivingBehaviour.Drift);
        var held = pad.Steering(100f, 2f, 0.05f, 2f);
        Assert.True(held.HeadingDegrees < 20f && held.PeakSlipDegrees < 3f, $"5% for two seconds: {held}");
        var tap = pad.Tap(100f, 0.1f);
        Assert.True(tap.HeadingDegrees < 8f && tap.PeakSlipDegrees < 3f, $"0.1 s tap: {tap}");
        Assert.True(held.EndSpeedKmh > 95f && tap.EndSpeedKmh > 95f);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void In_the_drift_behaviour_a_flick_at_100_kmh_starts_a_slide_that_a_player_catches(string car)
    {
        using var run = Pad(car, DrivingBehaviour.Drift).Start();
        run.Launch(100f);
        run.Seconds(2f, () => run.Cruise(100f));
        // Taken after the settling time, so the final check counts only the heading gained through
        // the flick and the catch.
        var start = run.TurnedDegrees;
        run.Drive(0f, 1f);
        run.Seconds(0.26f, () => run.Cruise(100f));
        // The player reacts a little late, then steers into the slide as far as it goes.
        run.Car.Steer = 0f;
        run.Seconds(0.15f, () => run.Cruise(100f));
        // The widest slip is tracked from the end of the reaction time onwards.
        var widest = MathF.Abs(run.Car.BodySlipAngle);
        run.Seconds(2.5f, () =>
        {
            // Counter-steer grows with the slip and takes its sign: 7.5 degrees gives half lock,
            // 15 or more gives full lock. It is worked out afresh each step, so the steering
            // unwinds as the slide dies away.
            var slip = run.Car.BodySlipAngle;
            widest = MathF.Max(widest, MathF.Abs(slip));
            run.Car.Steer = Math.Clamp(slip / 15f, -1f, 1f);
            run.Cruise(100f);
        });
        // A slide must really have begun, or the checks below would pass with nothing to catch.
        Assert.True(widest > 5f, $"the flick did not start a slide ({widest:F1} degrees)");
        Assert.True(widest < 30f, $"the slide grew to {widest:F1} degrees");
        Assert.True(MathF.Abs(run.Car.BodySlipAngle) < 2f, $"still sliding {run.Car.BodySlipAngle:F1} degrees");
        Assert.True(MathF.Abs(run.TurnedDegrees - start) < 30f, $"turned {run.TurnedDegrees - start:F0} degrees");
        Assert.True(run.Car.SpeedKmh > 80f);
    }
}
