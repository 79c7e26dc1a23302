/*
 * Drives a simulated car through whole test worlds and checks how it moves, collides, reads input
 * and is drawn. A typical test builds a fresh world with DrivingWorld.Create, sets speed and
 * pedals with Launch and Drive, advances time with Run (frames) or Seconds (with an optional
 * per-frame callback), then compares the car's state with a range. Ranges are wide where handling
 * may be tuned and exact where a rule must hold. Private helpers run one manoeuvre for several
 * presets, speeds or angles, so that only that input differs between results.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Vehicles;

/// <summary>
/// The numbers below rest on shared conventions: forward is -z, right is +x, speeds are in km/h,
/// and a positive turn about y goes left, so a right turn has a negative YawRate. Run and Seconds
/// advance 50 frames a second, which is why one-second sums are divided by 50 and index 25 means
/// half a second. Changing that rate would shift these counts.
/// </summary>
public class CarDrivingTests
{
    [Fact]
    public void The_created_car_is_the_player_vehicle_with_four_wheels_and_the_chase_camera_follows_it()
    {
        var w = DrivingWorld.Create();
        Assert.Same(w.Car, w.Engine.Vehicles.PlayerVehicle);
        Assert.Equal(4, w.Car.Wheels.Count);
        Assert.NotNull(w.Car.FL);
        Assert.NotNull(w.Car.RR);
        Assert.True(w.Car.FL!.IsFront && w.Car.FL.IsLeft);
        Assert.False(w.Car.RR!.IsFront || w.Car.RR.IsLeft);
        Assert.NotNull(w.Engine.ActiveScene!.Find(ChaseCamera.ObjectName));

        w.Drive(1);
        w.Seconds(5);
        var cam = w.Camera.Transform;
        var car = w.Car;
        var toCam = cam.Position - car.Position;
        // The dot product is the camera's offset along the car's heading, so below -3 means more
        // than three metres behind, whichever way the car has turned.
        Assert.True(Vector3.Dot(toCam, car.Forward) < -3f, "camera behind the car");
        Assert.True(toCam.Y > 1f, "camera above the car");
        Assert.True(Vector3.Dot(cam.Forward, car.Forward) > 0.8f, "camera looks the way the car goes");
    }

    /// <summary>Follows a physics wheel's pose every frame, as the game's wheel models do.</summary>
    private sealed class WheelFollower : Component
    {
        /// <summary>
        /// Must be set before the first frame, since OnFrame uses it without a null check.
        /// </summary>
        public PhysicsWheel? Wheel;

        protected internal override void OnFrame()
        {
            Wheel!.GetWorldPose(out var p, out var r);
            Transform.Position = p;
            Transform.Rotation = r;
        }
    }

    /// <summary>
    /// Builds the car with plain constructors instead of through a scene, so it belongs to no scene
    /// and can be copied repeatedly. The child names matter: the test looks up "Wheels/FL Wheel"
    /// and "Wheel Models/FL" in the copy.
    /// </summary>
    private static SceneObject CarTemplate()
    {
        var root = new SceneObject("Car Template");
        var body = new SceneObject("Body") { Layer = CarController.CarLayer };
        body.Transform.SetParent(root.Transform, false);
        var box = body.AddComponent<BoxCollider>();
        // The centre height is half the box height, so the underside lies level with the root: 0.7
        // - 1.4 / 2 = 0.
        box.Center = new Vector3(0, 0.7f, 0);
        box.Size = new Vector3(1.8f, 1.4f, 4.3f);
        var models = new SceneObject("Wheel Models");
        models.Transform.SetParent(root.Transform, false);
        var physics = new SceneObject("Wheels");
        physics.Transform.SetParent(root.Transform, false);
        var car = root.AddComponent<CarController>();
        car.IsPlayer = true;
        // Front wheels take the negative z because forward is -z. Each tuple yields two objects, a
        // physics wheel under "Wheels" and a model mount under "Wheel Models".
        foreach (var (name, x, z) in new[] { ("FL", -0.8f, -1.3f), ("FR", 0.8f, -1.3f), ("RL", -0.8f, 1.3f), ("RR", 0.8f, 1.3f) })
        {
            var wo = new SceneObject(name + " Wheel");
            wo.Transform.SetParent(physics.Transform, false);
            wo.Transform.LocalPosition = new Vector3(x, 0.34f, z);
            var wheel = wo.AddComponent<PhysicsWheel>();
            var mount = new SceneObject(name);
            mount.Transform.SetParent(models.Transform, false);
            // The follower refers to a wheel in another branch of the same template. Copying has
            // to point that reference at the copy's own wheel, which the distance checks in the
            // test below verify.
            mount.AddComponent<WheelFollower>().Wheel = wheel;
        }
        return root;
    }

    [Fact]
    public void A_car_copied_from_a_template_under_a_turned_spawn_point_is_the_player_and_drives_its_way()
    {
        var w = DrivingWorld.Create(extra: s =>
        {
            var spawn = s.CreateObject("SpawnPoint");
            spawn.Transform.LocalPosition = new Vector3(100, 0, 100);
            // A quarter turn about +y takes the forward direction from -z to -x. The car should
            // therefore leave (100, 0, 100) with x falling and z almost unchanged.
            spawn.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        });
        var scene = w.Engine.ActiveScene!;
        var template = CarTemplate();
        var copy = scene.Instantiate(template, scene.Find("SpawnPoint"));
        var car = copy.GetComponent<CarController>()!;
        Assert.Same(car, w.Engine.Vehicles.PlayerVehicle);
        Assert.Equal(4, car.Wheels.Count);
        Assert.All(car.Wheels, wh => Assert.Same(car, wh.Car));
        // Checks identity, not just a matching name: the copy's FL must be the wheel inside the
        // copy and not the one still held by the template.
        Assert.Same(copy.Find("Wheels/FL Wheel")!.GetComponent<PhysicsWheel>(), car.FL);
        Assert.Null(template.Scene);
        // With external input on, the throttle set by the test is what drives the car; the input
        // tests further down turn it off so that keys and buttons take over.
        car.ExternalInput = true;
        car.Throttle = 1;
        w.Seconds(3);
        // Turned 90 degrees left: forward is -x.
        Assert.True(car.Position.X < 100f - 10f, $"{car.Position}");
        Assert.InRange(car.Position.Z, 99f, 101f);
        var mount = copy.Find("Wheel Models/FL")!;
        // The template stands near the origin, over 100 m from the spawn point, so a follower
        // still bound to the template's wheel would fail by a wide margin.
        Assert.InRange(Vector3.Distance(mount.Transform.Position, car.FL!.WorldPosition), 0f, 1e-3f);
        // Guards against a mount left at the car's origin. The wheel's offset is (0.8, 0.34, 1.3),
        // a length of about 1.56 m, which lies within the range.
        Assert.InRange(Vector3.Distance(mount.Transform.Position, car.Transform.Position), 1f, 2f);

        scene.Destroy(copy);
        w.Run(1);
        // The player slot has to be empty here, otherwise the next check could not show that the
        // second copy claimed it. It also shows that one template serves for more than one car.
        Assert.Null(w.Engine.Vehicles.PlayerVehicle);
        var again = scene.Instantiate(template, scene.Find("SpawnPoint"));
        Assert.Same(again.GetComponent<CarController>(), w.Engine.Vehicles.PlayerVehicle);
    }

    [Fact]
    public void Accelerates_to_a_plausible_speed_and_respects_max_speed()
    {
        var w = DrivingWorld.Create(tune: c => c.Tuning = c.Tuning with { MaxSpeed = 120f });
        w.Drive(1);
        w.Seconds(4);
        Assert.InRange(w.Car.SpeedKmh, 35f, 110f);
        // Keeps the peak over the whole run, because a single reading at the end would miss a
        // brief overshoot of the limit. Up to 1 km/h above the 120 km/h setting is accepted.
        var top = 0f;
        w.Seconds(40, () => top = MathF.Max(top, w.Car.SpeedKmh));
        Assert.InRange(top, 110f, 121f);
        Assert.True(w.Car.Position.Z < -300f, "drove forward along -z");
        Assert.InRange(MathF.Abs(w.Car.Position.X), 0f, 1f);
    }

    [Fact]
    public void Nitro_adds_speed_only_when_switched_on_and_burns_the_amount()
    {
        // Runs the same three seconds in a new world with the nitro button held both times, so the
        // UseNitro setting is the sole difference. With it off, the amount must stay at exactly
        // 100.
        float Run(bool use)
        {
            var w = DrivingWorld.Create(tune: c => { c.Tuning = c.Tuning with { UseNitro = use }; c.NitroAmount = 100; });
            w.Drive(1);
            w.Car.NitroInput = true;
            w.Seconds(3);
            if (use)
            {
                Assert.True(w.Car.NitroAmount < 100f);
            }
            else
            {
                Assert.Equal(100f, w.Car.NitroAmount);
            }
            return w.Car.SpeedKmh;
        }
        Assert.True(Run(true) > Run(false) + 5f);
    }

    [Fact]
    public void Nitro_lifts_the_top_speed_while_it_burns_then_refills_slowly_to_a_full_gauge()
    {
        var w = DrivingWorld.Create(tune: c =>
        {
            // The gauge is made large so that 40 seconds of burning can't empty it, which would
            // end the boost before the higher top speed is reached. That holds while the burn rate
            // stays below 50 units a second.
            c.Tuning = c.Tuning with { UseNitro = true, MaxSpeed = 120f, NitroCapacity = 2000f, NitroRefillRate = 5f };
            c.NitroAmount = 2000f;
        });
        w.Drive(1);
        var plain = 0f;
        w.Seconds(40, () => plain = MathF.Max(plain, w.Car.SpeedKmh));
        Assert.InRange(plain, 110f, 121f);
        // Flat-out driving without the nitro button must not use any of the gauge.
        Assert.Equal(2000f, w.Car.NitroAmount);

        // Held flat out: the engine pulls harder and stops pulling only at the higher top speed.
        w.Car.NitroInput = true;
        var boosted = 0f;
        w.Seconds(40, () =>
        {
            boosted = MathF.Max(boosted, w.Car.SpeedKmh);
            Assert.True(w.Car.NitroActive);
        });
        Assert.InRange(boosted, plain + 20f, 120f + w.Car.Tuning.NitroSpeedBonus + 1f);
        var left = w.Car.NitroAmount;
        // The precision of 0 compares whole units after rounding, which absorbs the small error of
        // adding up some 2000 frames of burning.
        Assert.Equal(2000f - 40f * w.Car.Tuning.NitroBurnRate, left, 0);

        // Let go, it wins back the refill rate a second, and stops at a full gauge.
        w.Car.NitroInput = false;
        w.Seconds(10);
        Assert.False(w.Car.NitroActive);
        // Ten seconds at a refill rate of 5 give back 50 units.
        Assert.Equal(left + 50f, w.Car.NitroAmount, 0);
        // Together with the ten seconds above, this allows 550 units of refill. The gauge can be
        // full at the end only if the boost used no more than that, meaning a burn rate of at most
        // 13.75; a higher rate needs a longer wait here.
        w.Seconds(100);
        Assert.Equal(2000f, w.Car.NitroAmount);
    }

    [Fact]
    public void Brakes_to_a_stop_in_a_plausible_distance()
    {
        var w = DrivingWorld.Create();
        w.Launch(100);
        var start = w.Car.Position;
        w.Drive(-1);
        var frames = 0;
        // The signed forward speed ends the loop just before standstill, as a brake held any
        // longer would start to reverse the car. The cap of 600 frames, or 12 seconds, keeps a car
        // that won't stop from hanging the test.
        while (w.Car.ForwardSpeedKmh > 0.5f && frames < 600)
        {
            w.Run(1);
            frames++;
        }
        var distance = Vector3.Distance(start, w.Car.Position);
        Assert.True(frames < 600, "stopped");
        // From 100 km/h, about 27.8 m/s, stopping in 20 to 90 m means an average deceleration of
        // roughly 19 to 4 m/s².
        Assert.InRange(distance, 20f, 90f);
    }

    [Fact]
    public void Holding_brake_when_stopped_reverses_and_gas_brakes_a_reversing_car()
    {
        var w = DrivingWorld.Create();
        var start = w.Car.Position;
        w.Drive(-1);
        w.Seconds(5);
        Assert.True(w.Car.IsReversing);
        // ReverseMaxSpeed is a positive number while reversing gives a negative forward speed,
        // hence the minus sign on the lower bound.
        Assert.InRange(w.Car.ForwardSpeedKmh, -w.Car.Tuning.ReverseMaxSpeed - 1f, -10f);
        Assert.True(w.Car.Position.Z > start.Z + 5f, "moved backward (+z)");
        w.Drive(1);
        w.Seconds(1.5f);
        // Gas against backward motion must first act as a brake. After 1.5 seconds the car may
        // still roll back slowly or already be driving forward; both pass.
        Assert.True(w.Car.ForwardSpeedKmh > -5f);
    }

    [Fact]
    public void Steering_right_turns_toward_plus_x_when_driving_along_minus_z()
    {
        var w = DrivingWorld.Create();
        w.Launch(40);
        w.Drive(0.3f, 1f);
        w.Seconds(1.5f);
        Assert.True(w.Car.Forward.X > 0.2f, $"heading {w.Car.Forward}");
        Assert.True(w.Car.Position.X > 0.5f);
        // Yaw rate and steer angle have opposite signs in the same turn: steering right is a
        // positive angle but a negative rotation about y.
        Assert.True(w.Car.YawRate < 0);
        Assert.True(w.Car.SteerAngle > 0 && w.Car.SteerNormalized > 0.9f);

        var l = DrivingWorld.Create();
        l.Launch(40);
        l.Drive(0.3f, -1f);
        l.Seconds(1.5f);
        Assert.True(l.Car.Forward.X < -0.2f);
    }

    /// <summary>Mean body slip angle in the second after a handbrake flick at 50 km/h (then gas and some steering).</summary>
    private static float HandbrakeSlip(DrivingBehaviour b)
    {
        var w = DrivingWorld.Create(b);
        w.Launch(50);
        w.Drive(0, 0.5f, handbrake: true);
        w.Seconds(0.3f);
        w.Drive(0.5f, 0.3f, handbrake: false);
        var sum = 0f;
        var n = 0;
        w.Seconds(1f, () =>
        {
            // The absolute value lets a slide to either side count, so a car that swings from one
            // side to the other doesn't average out to zero.
            sum += MathF.Abs(w.Car.BodySlipAngle);
            n++;
        });
        return sum / n;
    }

    [Theory]
    [InlineData(DrivingBehaviour.Simulator)]
    [InlineData(DrivingBehaviour.Racing)]
    [InlineData(DrivingBehaviour.SemiArcade)]
    [InlineData(DrivingBehaviour.Drift)]
    [InlineData(DrivingBehaviour.Fun)]
    [InlineData(DrivingBehaviour.Custom)]
    public void Every_preset_drives_turns_and_stops(DrivingBehaviour b)
    {
        var w = DrivingWorld.Create(b);
        w.Drive(1);
        w.Seconds(4);
        Assert.InRange(w.Car.SpeedKmh, 30f, w.Car.Tuning.MaxSpeed + 1f);
        w.Drive(0.3f, 0.6f);
        var turned = 0f;
        // Adds up yaw rate times frame time to get the heading change in radians. A right turn
        // makes it negative, so the check below asks for more than 0.3 rad, about 17 degrees, to
        // the right.
        w.Seconds(2, () => turned += w.Car.YawRate * DrivingWorld.Frame);
        Assert.True(turned < -0.3f, $"turned right by {-turned} rad");
        w.Drive(-1);
        var frames = 0;
        // When time runs out the counter ends at 801, since it is raised even by the comparison
        // that fails, so the check below catches a car that never stopped.
        while (w.Car.ForwardSpeedKmh > 0.5f && frames++ < 800)
        {
            w.Run(1);
        }
        Assert.True(frames < 800);
        // A NaN speed makes the loop's comparison false and would look like a quick stop, so the
        // position is checked as well.
        Assert.False(float.IsNaN(w.Car.Position.X));
    }

    [Fact]
    public void Drift_slides_more_than_racing_and_fun_in_a_handbrake_turn()
    {
        var slips = new Dictionary<DrivingBehaviour, float>();
        foreach (var b in Enum.GetValues<DrivingBehaviour>())
        {
            slips[b] = HandbrakeSlip(b);
        }
        // Each failure message lists the slip of every preset, because one number alone doesn't
        // show which preset has shifted.
        var all = string.Join(", ", slips);
        Assert.True(slips[DrivingBehaviour.Drift] > 25f, all);
        Assert.True(slips[DrivingBehaviour.Drift] > slips[DrivingBehaviour.Racing] * 1.5f, all);
        Assert.True(slips[DrivingBehaviour.Drift] > slips[DrivingBehaviour.SemiArcade] * 1.5f, all);
        // Fun is the most forgiving: it straightens out fastest.
        foreach (var b in Enum.GetValues<DrivingBehaviour>())
        {
            // Fun is compared with itself too, which is why the comparison allows equality.
            Assert.True(slips[DrivingBehaviour.Fun] <= slips[b], all);
        }
    }

    /// <summary>Handbrake flick to the right, then full gas with a counter-steering driver aiming at 25 degrees of slide; the slip angles of the last 0.8 s.</summary>
    private static (float Min, float Max, float Speed) CounterSteeredSlide(DrivingBehaviour b)
    {
        var w = DrivingWorld.Create(b);
        w.Launch(60);
        w.Drive(0, 0.7f, handbrake: true);
        w.Seconds(0.4f);
        float min = float.MaxValue, max = float.MinValue;
        var frame = 0;
        w.Seconds(2f, () =>
        {
            var slip = w.Car.BodySlipAngle;
            // Steers in proportion to the error from a slide of -25 degrees; slip is negative when
            // sliding in a right turn. At -25 the wheel is straight, at -45 it gives (-45 + 25) /
            // 20 = -1, full counter-steer to the left, and at -5 it gives full right to deepen the
            // slide.
            w.Drive(1f, Math.Clamp((slip + 25f) / 20f, -1f, 1f));
            // Skips the first 60 of about 100 frames, so that the transition out of the handbrake
            // turn isn't measured.
            if (frame++ >= 60)
            {
                min = MathF.Min(min, slip);
                max = MathF.Max(max, slip);
            }
        });
        return (min, max, w.Car.SpeedKmh);
    }

    [Fact]
    public void Drift_holds_a_counter_steered_power_slide_where_grip_presets_straighten_out()
    {
        var drift = CounterSteeredSlide(DrivingBehaviour.Drift);
        // The angles are negative, so Max is the shallowest moment and Min the deepest. The slide
        // must stay beyond 15 degrees throughout without passing 65, where the car would be close
        // to spinning round.
        Assert.True(drift.Max < -15f && drift.Min > -65f, $"drift slide {drift}");
        Assert.True(drift.Speed > 20f);
        var racing = CounterSteeredSlide(DrivingBehaviour.Racing);
        // Takes the larger size of the two extremes, so a swing to either side counts against the
        // grip preset.
        Assert.True(MathF.Max(MathF.Abs(racing.Min), MathF.Abs(racing.Max)) < 15f, $"racing {racing}");
        var fun = CounterSteeredSlide(DrivingBehaviour.Fun);
        Assert.True(MathF.Max(MathF.Abs(fun.Min), MathF.Abs(fun.Max)) < 15f, $"fun {fun}");
    }

    [Fact]
    public void The_drawn_car_and_camera_move_smoothly_at_60_frames_per_second()
    {
        var w = DrivingWorld.Create();
        w.Launch(90);
        w.Drive(0.5f);
        for (var i = 0; i < 30; i++)
        {
            // Calls the engine directly with 1/60 s frames, which don't line up with the 50 a
            // second used elsewhere. Half a second passes unmeasured so that the camera can settle
            // behind the launched car.
            w.Engine.RunFrame(1f / 60f);
        }
        var lastCar = w.Car.Transform.Position.Z;
        var lastCam = w.Camera.Transform.Position.Z;
        var carSteps = new List<float>();
        var camSteps = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            w.Engine.RunFrame(1f / 60f);
            // Previous minus current, because driving along -z lowers z; forward progress comes
            // out positive.
            carSteps.Add(lastCar - w.Car.Transform.Position.Z);
            camSteps.Add(lastCam - w.Camera.Transform.Position.Z);
            lastCar = w.Car.Transform.Position.Z;
            lastCam = w.Camera.Transform.Position.Z;
        }
        var mean = carSteps.Average();
        // 90 km/h is 25 m/s, or about 0.42 m per frame at 60 frames a second.
        Assert.InRange(mean, 0.3f, 0.6f);
        Assert.All(carSteps, d => Assert.InRange(d, mean * 0.85f, mean * 1.15f));
        for (var i = 1; i < camSteps.Count; i++)
        {
            // Each camera step is compared with the one before instead of with the mean: the
            // camera may speed up or slow down gradually, but a jump of more than 5 cm between
            // neighbouring frames would show as jitter.
            Assert.InRange(camSteps[i], camSteps[i - 1] - 0.05f, camSteps[i - 1] + 0.05f);
        }
    }

    [Fact]
    public void Racing_corners_faster_than_simulator_at_the_grip_limit()
    {
        float Lateral(DrivingBehaviour b)
        {
            var w = DrivingWorld.Create(b);
            w.Launch(90);
            w.Drive(0.5f, 1f);
            var sum = 0f;
            // Lets the car settle into steady cornering before measuring, so the turn-in doesn't
            // count.
            w.Seconds(2f);
            // Lateral acceleration is yaw rate times speed in m/s, hence the division by 3.6. For
            // example, 0.5 rad/s at 72 km/h is 0.5 * 20 = 10 m/s². Dividing by 50 afterwards gives
            // the mean over the second.
            w.Seconds(1f, () => sum += MathF.Abs(w.Car.YawRate) * w.Car.SpeedKmh / 3.6f);
            return sum / 50f;
        }
        Assert.True(Lateral(DrivingBehaviour.Racing) > Lateral(DrivingBehaviour.Simulator));
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(120f, 0f)]
    [InlineData(300f, 0f)]
    [InlineData(300f, 35f)]
    [InlineData(120f, -30f)]
    public void A_car_driven_at_a_wall_never_ends_up_inside_or_beyond_it(float kmh, float approachYaw)
    {
        // The face the car meets: the wall's centre is at z = -40 and half its 0.3 m thickness
        // lies toward the car, giving -39.85.
        const float WallNear = -40f + 0.15f;
        var w = DrivingWorld.Create(extra: s => DrivingWorld.Wall(s, "Wall", new Vector3(0, 2, -40), new Vector3(200, 4, 0.3f)), startYawDegrees: approachYaw);
        w.Launch(kmh);
        w.Drive(1);
        var touched = false;
        w.Seconds(4, () =>
        {
            var c = w.Car;
            var half = c.CollisionHalfExtents;
            for (var i = 0; i < 4; i++)
            {
                // The two bits of i choose the side and the end, so 0 to 3 give left rear, right
                // rear, left front and right front.
                var corner = c.Position + c.Right * ((i & 1) == 0 ? -half.X : half.X) + c.Forward * ((i & 2) == 0 ? -half.Z : half.Z);
                // The wall spans x from -100 to 100. A corner past either end has no wall in front
                // of it and may have any z.
                if (MathF.Abs(corner.X) <= 100f)
                {
                    Assert.True(corner.Z >= WallNear - 0.05f, $"corner {corner} inside the wall at {kmh} km/h");
                }
            }
            // Catches a car that jumped over the wall between two steps without a corner being
            // seen inside. At 300 km/h it covers about 1.67 m per frame, more than five times the
            // wall's thickness.
            Assert.False(c.Position.Z < WallNear && MathF.Abs(c.Position.X) < 100f, "beyond the wall");
            touched |= c.CollisionCount > 0;
        });
        Assert.True(touched);
        Assert.True(w.Car.Position.Z > WallNear);
        Assert.True(w.Car.SpeedKmh < kmh);
    }

    /// <summary>The car's speed at each step from its first touch of a long wall 20 m ahead, driven at it at this speed and angle off the square, coasting.</summary>
    private static (List<float> Speeds, DrivingWorld World) HitWall(float kmh, float angleDegrees, int steps = 150)
    {
        var w = DrivingWorld.Create(extra: s => DrivingWorld.Wall(s, "Wall", new Vector3(0, 2, -20), new Vector3(400, 4, 0.3f)), startYawDegrees: angleDegrees);
        w.Launch(kmh);
        w.Drive(0f);
        var speeds = new List<float>();
        for (var i = 0; i < steps; i++)
        {
            // Read before the step, because by the time a collision is reported that step has
            // already slowed the car. It becomes the first entry, so speeds[0] is the approach
            // speed and speeds[n] the speed n steps into the contact. The list stays empty if the
            // wall is never touched.
            var before = w.Car.SpeedKmh;
            w.Run(1);
            if (speeds.Count == 0 && w.Car.CollisionCount > 0)
            {
                speeds.Add(before);
            }
            if (speeds.Count > 0)
            {
                speeds.Add(w.Car.SpeedKmh);
            }
            var half = w.Car.CollisionHalfExtents;
            for (var c = 0; c < 4; c++)
            {
                var corner = w.Car.Position + w.Car.Right * ((c & 1) == 0 ? -half.X : half.X) + w.Car.Forward * ((c & 2) == 0 ? -half.Z : half.Z);
                Assert.True(corner.Z >= -20f + 0.15f - 0.02f, $"corner {corner} inside the wall");
            }
        }
        return (speeds, w);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(50f)]
    [InlineData(80f)]
    public void A_head_on_wall_hit_sheds_the_speed_over_a_few_steps_and_stops_the_car_at_the_wall(float kmh)
    {
        var (speeds, w) = HitWall(kmh, 0f);
        Assert.True(speeds.Count > 3, "the wall was hit");
        // No single step takes more than about two thirds of the speed; it is gone within a quarter second.
        for (var i = 1; i < speeds.Count; i++)
        {
            Assert.True(speeds[i - 1] - speeds[i] <= kmh * 0.7f, $"step {i}: {speeds[i - 1]:F1} -> {speeds[i]:F1} km/h ({string.Join(" ", speeds.Take(8).Select(v => v.ToString("F0")))})");
        }
        // FindIndex gives -1 if the speed never falls below a tenth, which the range rejects too.
        // The upper bound of 12 steps is 0.24 s.
        var stepsToStop = speeds.FindIndex(v => v < kmh * 0.1f);
        Assert.InRange(stepsToStop, 2, 12);
        Assert.True(w.Car.SpeedKmh < 1f);
        var nose = w.Car.Position.Z - w.Car.CollisionHalfExtents.Z;
        // The nose may rest from 2 cm inside the wall's face to 30 cm short of it, so a car thrown
        // well back also fails.
        Assert.InRange(nose, -20f + 0.15f - 0.02f, -20f + 0.15f + 0.3f);
    }

    [Theory]
    [InlineData(100f, 70f, 0.6f)]
    [InlineData(100f, 80f, 0.75f)]
    [InlineData(60f, 75f, 0.6f)]
    public void A_glance_along_a_wall_keeps_much_of_the_speed(float kmh, float angleDegrees, float kept)
    {
        // Needs more than the default 150 steps: at 80 degrees off square a 100 km/h car closes on
        // the wall at only about 4.8 m/s, so it takes nearly four seconds to reach it.
        var (speeds, w) = HitWall(kmh, angleDegrees, steps: 400);
        Assert.True(speeds.Count > 25, "the wall was touched");
        // Half a second after the first touch.
        Assert.True(speeds[25] > speeds[0] * kept, $"speeds {string.Join(" ", speeds.Take(30).Select(v => v.ToString("F0")))}");
        Assert.True(w.Car.Position.Z > -20f, "on the near side of the wall");
    }

    /// <summary>
    /// A hit counts once, however many steps the crumple zone takes it over, with the speed the car
    /// had into the wall (the share of its speed square to the wall) and the side the wall was on;
    /// resting or pressing on against the wall is no new hit.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(80f, 0f, 0f)]
    [InlineData(100f, 70f, 1f)]
    [InlineData(100f, -70f, -1f)]
    public void A_wall_hit_counts_once_with_its_speed_into_the_wall_and_its_side(float kmh, float angleDegrees, float side)
    {
        var (speeds, w) = HitWall(kmh, angleDegrees, steps: 200);
        // The share of the approach speed square to the wall. At 100 km/h and 70 degrees it is 100
        // * 0.342, about 34 km/h, which allows a reading from roughly 29 to 39.
        var into = speeds[0] * MathF.Cos(angleDegrees * MathF.PI / 180f);
        Assert.Equal(1, w.Car.ImpactCount);
        Assert.InRange(w.Car.LastImpactKmh, into * 0.85f, into * 1.15f);
        Assert.InRange(w.Car.LastImpactSide, side - 0.35f, side + 0.35f);
        w.Seconds(3f);
        Assert.Equal(1, w.Car.ImpactCount);
    }

    [Fact]
    public void Pulling_away_into_a_wall_and_pressing_on_against_it_is_one_hit()
    {
        var w = DrivingWorld.Create(extra: s => DrivingWorld.Wall(s, "Wall", new Vector3(0, 2, -30), new Vector3(40, 4, 0.3f)));
        // The throttle stays on for all eight seconds, so after the first touch the car keeps
        // pushing and makes contact again and again. Those contacts must not count as new impacts.
        w.Drive(0.4f);
        w.Seconds(8f);
        Assert.True(w.Car.CollisionCount > 10, "pressed against the wall");
        Assert.Equal(1, w.Car.ImpactCount);
    }

    /// <summary>
    /// The names do more than label the cases: the switch below matches them, "handbrake on" keeps
    /// the handbrake set, and any name containing "wall" must have touched it. "spawned" has no
    /// case in the switch because the car is left as created.
    /// </summary>
    public static TheoryData<string> RestScenes() => new() { "spawned", "braked to a stop", "handbrake on", "nose against a wall", "after a wall hit" };

    [Theory]
    [MemberData(nameof(RestScenes))]
    public void A_car_at_rest_stays_at_rest_to_within_a_millimetre_over_ten_seconds(string scene)
    {
        var w = DrivingWorld.Create(extra: s => DrivingWorld.Wall(s, "Wall", new Vector3(0, 2, -30), new Vector3(40, 4, 0.3f)));
        switch (scene)
        {
            case "braked to a stop":
                w.Drive(1f);
                w.Seconds(2f);
                w.Drive(-1f);
                // A brake held for six seconds can carry the car through standstill into reverse.
                // The loop that follows brings it back within 0.5 km/h by braking while it rolls
                // forward and letting go while it rolls back.
                w.Run(300);
                while (w.Car.ForwardSpeedKmh < -0.5f || w.Car.ForwardSpeedKmh > 0.5f)
                {
                    w.Drive(w.Car.ForwardSpeedKmh > 0 ? -1f : 0f);
                    w.Run(1);
                }
                break;
            case "handbrake on":
                w.Launch(30f);
                w.Drive(0f, 0f, handbrake: true);
                w.Seconds(4f);
                break;
            case "nose against a wall":
                w.Drive(0.3f);
                w.Seconds(8f);
                break;
            case "after a wall hit":
                // Only launches the car; it coasts into the wall, 30 m ahead, during the
                // three-second wait after the switch.
                w.Launch(60f);
                break;
        }
        w.Drive(0f, 0f, handbrake: scene == "handbrake on");
        w.Seconds(3f);
        var position = w.Car.Position;
        // The simulated position, the drawn position and a wheel are tracked separately, since one
        // can tremble while the others stand still.
        var drawn = w.Car.Transform.Position;
        var yaw = w.Car.Yaw;
        var fl = w.Car.FL!.WorldPosition;
        var moved = 0f;
        w.Seconds(10f, () =>
        {
            // Measured from the starting point and not from the previous frame, so a slow creep
            // adds up and is caught.
            moved = MathF.Max(moved, Vector3.Distance(position, w.Car.Position));
            moved = MathF.Max(moved, Vector3.Distance(drawn, w.Car.Transform.Position));
            moved = MathF.Max(moved, Vector3.Distance(fl, w.Car.FL!.WorldPosition));
        });
        Assert.True(moved < 0.001f, $"moved {moved * 1000f:F2} mm");
        Assert.InRange(w.Car.Yaw - yaw, -1e-4f, 1e-4f);
        if (scene.Contains("wall"))
        {
            Assert.True(w.Car.CollisionCount > 0, "touched the wall");
        }
    }

    [Fact]
    public void Many_static_boxes_are_found_through_the_grid()
    {
        var w = DrivingWorld.Create(extra: s =>
        {
            for (var x = 0; x < 20; x++)
            {
                for (var z = 0; z < 20; z++)
                {
                    // Twenty by twenty boxes, each column turned seven degrees further than the
                    // last. Column 10 lies at x = 0, straight ahead of the car. With the ground
                    // slab they make the 401 statics expected below.
                    DrivingWorld.Wall(s, $"House {x} {z}", new Vector3(-200 + x * 20, 5, -60 - z * 20), new Vector3(8, 10, 8), yawDegrees: x * 7);
                }
            }
            // One metre thick with its centre at -0.5, so its top is level with y = 0 and the car
            // starts in contact with it.
            DrivingWorld.Wall(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
        });
        w.Run(2);
        Assert.Equal(401, w.Engine.Vehicles.Statics.Count);
        // The car starts on the ground slab and drives over it, then hits the row of houses ahead.
        w.Drive(1);
        w.Seconds(6);
        Assert.True(w.Car.CollisionCount > 0);
        Assert.True(w.Car.Position.Z > -60f + 4f);
    }

    /// <summary>
    /// Counts trigger events for the object it sits on and keeps the collider of the latest entry.
    /// One is placed on the zone and one on the car's body, so that both sides of the event are
    /// checked.
    /// </summary>
    private sealed class TriggerProbe : Component
    {
        public int Entered;
        public int Exited;
        public Collider? Last;

        protected internal override void OnTriggerEntered(Collider other)
        {
            Entered++;
            Last = other;
        }

        protected internal override void OnTriggerExited(Collider other) => Exited++;
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(250f)]
    public void A_trigger_box_reports_one_entry_and_one_exit_when_the_car_drives_through(float kmh)
    {
        TriggerProbe? zone = null;
        var w = DrivingWorld.Create(extra: s =>
        {
            // Only 0.5 m thick, while at 250 km/h the car moves about 1.4 m per frame; the entry
            // and the exit must still each be reported once.
            var o = DrivingWorld.Wall(s, "Checkpoint", new Vector3(0, 1, -30), new Vector3(8, 3, 0.5f), trigger: true);
            zone = o.AddComponent<TriggerProbe>();
        });
        var body = w.Car.SceneObject.Find("Body")!.AddComponent<TriggerProbe>();
        w.Launch(kmh);
        w.Drive(1);
        w.Seconds(4f);
        Assert.True(w.Car.Position.Z < -40f);
        Assert.Equal(1, zone!.Entered);
        Assert.Equal(1, zone.Exited);
        Assert.Equal(11, zone.Last!.Layer);
        Assert.Equal(1, body.Entered);
        Assert.Equal(1, body.Exited);
        Assert.Equal("Checkpoint", body.Last!.Name);
        // Passing through a trigger must not count as a collision.
        Assert.Equal(0, w.Car.CollisionCount);
    }

    [Fact]
    public void Wheel_poses_follow_steering_rolling_and_suspension()
    {
        var w = DrivingWorld.Create();
        // Puts an 8 cm ridge, 0.6 m long, across flat ground, starting ten metres ahead of the
        // car.
        w.Engine.Vehicles.GroundHeight = (x, z) => z < -10f && z > -10.6f ? 0.08f : 0f;
        var fl = w.Car.FL!;
        var rl = w.Car.RL!;
        fl.GetWorldPose(out var p0, out var r0);
        Assert.InRange(p0.Y, 0.25f, 0.45f);
        Assert.True(Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, r0), w.Car.Forward) > 0.99f);

        // Steers with no throttle, so the car's heading stays put and any turn of a wheel's
        // forward direction comes from steering alone.
        w.Drive(0, 1f);
        w.Seconds(0.5f);
        fl.GetWorldPose(out _, out var rs);
        var flForward = Vector3.Transform(-Vector3.UnitZ, rs);
        Assert.True(Vector3.Dot(flForward, w.Car.Right) > 0.2f, "front wheel steered right");
        rl.GetWorldPose(out _, out var rr);
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, rr), w.Car.Right)) < 0.01f, "rear wheel straight");

        w.Drive(0.8f, 0f);
        var spin0 = fl.SpinAngle;
        var maxOffset = 0f;
        var spun = false;
        w.Seconds(4, () =>
        {
            maxOffset = MathF.Max(maxOffset, fl.SuspensionOffset);
            // Remembers that the wheel turned at some moment, so the angle it happens to end on
            // doesn't matter.
            spun |= MathF.Abs(fl.SpinAngle - spin0) > 1f;
        });
        Assert.True(w.Car.Position.Z < -12f);
        Assert.True(spun, "wheel rolls");
        Assert.True(fl.Rpm > 50f);
        Assert.True(maxOffset > 0.02f, $"bump pushes the wheel up ({maxOffset})");
        w.Seconds(1);
        // By now the car is well past the ridge, so the suspension has to have returned to within
        // 2 cm of its resting place.
        Assert.InRange(fl.SuspensionOffset, -0.02f, 0.02f);
        Assert.InRange(Vector3.Distance(fl.WorldPosition, w.Car.Position), 1f, 2f);
    }

    [Fact]
    public void The_autopilot_reaches_a_point_and_stops_inside_the_zone()
    {
        var w = DrivingWorld.Create();
        var pilot = w.Car.SceneObject.AddComponent<Autopilot>();
        var target = new Vector3(25, 0, -60);
        pilot.DriveTo(target);
        var frames = 0;
        // Gives up after 1500 frames, or 30 seconds; the Arrived check below then reports the
        // failure.
        while (!pilot.Arrived && frames++ < 1500)
        {
            w.Run(1);
        }
        Assert.True(pilot.Arrived);
        var flat = new Vector2(w.Car.Position.X - target.X, w.Car.Position.Z - target.Z);
        Assert.True(flat.Length() <= pilot.ZoneRadius);
        Assert.True(w.Car.SpeedKmh < 1.5f);
        w.Seconds(1);
        // Checked again a second later, as a car that arrived but kept rolling would leave the
        // zone.
        Assert.True(new Vector2(w.Car.Position.X - target.X, w.Car.Position.Z - target.Z).Length() <= pilot.ZoneRadius);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_car()
    {
        var w = DrivingWorld.Create();
        w.Launch(80);
        w.Drive(1);
        w.Seconds(1);
        w.Engine.Clock.TimeScale = 0;
        var p = w.Car.Position;
        var drawn = w.Car.Transform.Position;
        w.Run(60);
        // Exact equality is intended: at time scale zero nothing may move, not even by a rounding
        // error, in either the simulated or the drawn position.
        Assert.Equal(p, w.Car.Position);
        Assert.Equal(drawn, w.Car.Transform.Position);
        w.Engine.Clock.TimeScale = 1;
        w.Run(10);
        // Shows that the car was held by the time scale and hadn't simply come to rest.
        Assert.NotEqual(p, w.Car.Position);
    }

    [Fact]
    public void Keyboard_gamepad_and_held_on_screen_buttons_drive_the_player_car_when_controllable()
    {
        HoldButton? right = null;
        var w = DrivingWorld.Create(extra: s =>
        {
            var canvas = s.CreateUiObject("Driving UI");
            canvas.AddComponent<Canvas>();
            var controls = canvas.AddComponent<OnScreenDrivingControls>();
            var b = s.CreateUiObject("Right", canvas);
            b.AddComponent<Image>();
            right = b.AddComponent<HoldButton>();
            controls.SteerRight = right;
        });
        var car = w.Car;
        // Hands the car over to the keyboard, gamepad and on-screen controls, which the rest of
        // the test operates.
        car.ExternalInput = false;
        w.Engine.Input.SetKey(Key.W, true);
        w.Run(2);
        Assert.Equal(1f, car.Throttle);
        // The keyboard put the buttons away; the first touch brings them back.
        w.World.Tap(new Vector2(640, 360));
        w.World.FingerDown("Driving UI/Right");
        w.Run(1);
        Assert.True(right!.IsHeld);
        Assert.Equal(1f, car.Steer);
        w.World.FingerUp();
        // Gas is let go before the left trigger is pulled, so the expected throttle of -1 comes
        // from the brake alone.
        w.Engine.Input.SetKey(Key.W, false);
        w.Engine.Input.SetKey(Key.Space, true);
        w.Engine.Input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        w.Engine.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f);
        w.Run(2);
        Assert.Equal(-1f, car.Steer);
        Assert.Equal(-1f, car.Throttle);
        Assert.True(car.Handbrake);

        // The left stick is still held over and the right trigger is pulled next, so the zeros
        // below show that live input is ignored, not that there was none.
        car.IsControllable = false;
        w.Engine.Input.SetKey(Key.Space, false);
        w.Engine.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0f);
        w.Engine.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        w.Run(2);
        Assert.Equal(0f, car.Throttle);
        Assert.Equal(0f, car.Steer);
    }

    [Fact]
    public void Pressing_and_holding_the_built_gas_button_drives_until_released()
    {
        OnScreenDrivingControls? controls = null;
        var w = DrivingWorld.Create(extra: s =>
        {
            var canvas = s.CreateUiObject("Driving UI");
            canvas.AddComponent<Canvas>();
            controls = OnScreenDrivingControls.Build(s, canvas);
        });
        w.Car.ExternalInput = false;
        // The gas button sits 30 units from the bottom-right corner, 120 x 160.
        w.Engine.Input.SetScriptPointer(new Vector2(1280 - 30 - 60, 720 - 30 - 80), true);
        w.Run(30);
        Assert.True(controls!.Gas!.IsHeld);
        Assert.Equal(1f, w.Car.Throttle);
        Assert.True(w.Car.SpeedKmh > 5f);
        w.Engine.Input.SetScriptPointer(new Vector2(1280 - 30 - 60, 720 - 30 - 80), false);
        w.Run(2);
        Assert.False(controls.Gas.IsHeld);
        Assert.Equal(0f, w.Car.Throttle);
    }

    [Fact]
    public void Steady_driving_allocates_nothing_over_600_steps()
    {
        var w = DrivingWorld.Create(extra: s =>
        {
            DrivingWorld.Wall(s, "Wall", new Vector3(0, 2, -150), new Vector3(60, 4, 1));
            for (var i = 0; i < 50; i++)
            {
                // Even-numbered boxes are triggers and odd ones solid, so both kinds lie around
                // the car's route during the measured steps.
                DrivingWorld.Wall(s, $"Box {i}", new Vector3(-30 + i * 3, 1, -20 - i * 2), new Vector3(1, 2, 1), trigger: i % 2 == 0);
            }
        });
        var world = w.Engine.Vehicles;
        var car = w.Car;
        w.Drive(1, 0.2f);
        // Runs the world before measuring, so that one-time allocations such as first calls and
        // growing buffers aren't counted. The teleport then puts the car back at the start.
        w.Run(60);
        car.Steer = 0;
        car.Teleport(new Vector3(0, 0, 0), Quaternion.Identity);
        w.Run(5);
        var allocated = SteadyAllocation.Bytes(() =>
        {
            for (var i = 0; i < 600; i++)
            {
                // Swaps the steering side every 100 steps, and the next line pulls the handbrake
                // for the last 19 of every 200, so the measurement covers sliding and changes of
                // direction as well as plain driving.
                car.Steer = (i / 100) % 2 == 0 ? 0.3f : -0.3f;
                car.Handbrake = i % 200 > 180;
                // Calls the physics step, drawn pose, camera and wheel pose directly instead of
                // through a full engine frame, so that only these four are held to zero bytes.
                world.Step();
                car.ApplyRenderPose();
                w.Camera.OnLateFrame();
                car.FL!.GetWorldPose(out _, out _);
            }
        });
        Assert.Equal(0, allocated);
    }
}
