/*
 * Drives boxes and cars into each other in a DrivingWorld and checks the collision results: no
 * overlap, momentum kept, hits counted once and believable turning and speeds. Body builds a free
 * body and registers it with the world; player cars come from the world itself. Most tests place
 * the bodies, run some simulated seconds with a check as callback, then look at hit counts,
 * positions and velocities. Heading 0 points towards -z, so "ahead" means a smaller z, and many
 * expected signs rest on that.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Platform.Tests.Vehicles;

public class CarBodyTests
{
    /// <summary>
    /// Half sizes in metres: the box is 1.8 wide, 1.4 high and 4.3 long.
    /// </summary>
    private static readonly Vector3 CarHalf = new(0.9f, 0.7f, 2.15f);

    /// <summary>A car body of its own (as traffic makes one), standing at (x, z) and heading <paramref name="yawDegrees"/>, registered with the world.</summary>
    private static CarBody Body(DrivingWorld w, float x, float z, float yawDegrees, float kmh, float mass = 1300f, bool kinematic = false)
    {
        // The box is raised by half its height, so a body placed at y = 0 stands on the ground
        // instead of being sunk halfway into it.
        var body = new CarBody(CarHalf, mass) { IsKinematic = kinematic, BoxOffset = new Vector3(0, CarHalf.Y, 0) };
        body.Place(new Vector3(x, 0, z), yawDegrees * MathF.PI / 180f);
        // Velocity is in metres per second and follows the heading, so Place must come first; 60
        // km/h becomes about 16.7 m/s.
        body.Velocity = body.Forward * (kmh / 3.6f);
        w.Engine.Vehicles.AddBody(body);
        return body;
    }

    /// <summary>Whether two bodies are inside each other by more than a centimetre (a car squeezed between two others may be left a few millimetres in).</summary>
    private static bool Inside(CarBody a, CarBody b)
    {
        // Works on slightly smaller copies, each side drawn in by 1 cm, so the real bodies are not
        // touched and a tiny leftover contact is not counted. Height is kept, as the bodies stand
        // on the same ground.
        static CarBody Smaller(CarBody c) => new(c.HalfExtents - new Vector3(0.01f, 0, 0.01f), c.Mass) { Position = c.Position, Yaw = c.Yaw, BoxOffset = c.BoxOffset };
        return Smaller(a).Overlaps(Smaller(b));
    }

    /// <summary>
    /// Sum of mass times velocity as a vector, so opposite motions cancel: two equal cars meeting
    /// head-on at the same speed give about zero.
    /// </summary>
    private static Vector3 Momentum(params CarBody[] bodies)
    {
        var p = Vector3.Zero;
        foreach (var b in bodies)
        {
            p += b.Velocity * b.Mass;
        }
        return p;
    }

    /// <summary>Two bodies driven at each other 100 m away from the player's car: where the second stands, its heading and speed, and both masses.</summary>
    public static TheoryData<string, float, float, float, float, float, float, float> Meetings() => new()
    {
        // name, mass A, km/h A, B x, B z, B heading, km/h B, mass B (A starts at (100, 0) heading -z)
        { "head-on", 1300f, 60f, 100f, -20f, 180f, 60f, 1300f },
        { "rear-end", 1300f, 90f, 100f, -15f, 0f, 20f, 1300f },
        { "side impact", 1300f, 70f, 100f, -12f, -90f, 0f, 1300f },
        { "light into heavy", 800f, 60f, 100f, -12f, 0f, 0f, 3000f },
        { "heavy into light", 3000f, 60f, 100f, -12f, 0f, 0f, 800f },
        { "glancing, at an angle", 1300f, 80f, 101.5f, -14f, 150f, 30f, 1500f },
        { "head-on, both at 300 km/h", 1300f, 300f, 100.4f, -37.93f, 180f, 300f, 1300f },
        { "side impact at 300 km/h", 1300f, 300f, 100.3f, -30f, -90f, 0f, 1300f },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void Two_bodies_that_meet_push_each_other_by_their_masses_keep_the_momentum_and_never_overlap(string name, float massA, float kmhA, float bx, float bz, float bYaw, float kmhB, float massB)
    {
        var w = DrivingWorld.Create();
        var a = Body(w, 100f, 0f, 0f, kmhA, massA);
        var b = Body(w, bx, bz, bYaw, kmhB, massB);
        // Taken before the run, as the changes of speed and momentum are measured against them.
        var va = a.Velocity;
        var vb = b.Velocity;
        var before = Momentum(a, b);
        var hitsA = new List<CarBodyHit>();
        // The centres are stored when the hit is reported, because the bodies have moved on by the
        // time the point and normal are checked.
        var (atA, atB) = (Vector3.Zero, Vector3.Zero);
        a.Hit += h =>
        {
            hitsA.Add(h);
            (atA, atB) = (a.Position, b.Position);
        };
        w.Seconds(2f, () => Assert.False(a.Overlaps(b), $"{name}: the bodies overlap"));

        // One meeting counts once for each body; a second count would mean that they were pushed
        // together again.
        Assert.Equal(1, a.HitCount);
        Assert.Equal(1, b.HitCount);
        var hit = Assert.Single(hitsA);
        Assert.Same(b, hit.Other);
        Assert.Same(a, b.LastHit.Other);
        Assert.True(hit.Impulse > 0f, name);
        // Both bodies must report the same push, here within 0.1 percent.
        Assert.InRange(b.LastHit.Impulse, hit.Impulse * 0.999f, hit.Impulse * 1.001f);
        Assert.True(hit.SpeedKmh > 5f, $"{name}: met at {hit.SpeedKmh} km/h");
        // The point lies between the two centres, the normal points from the other body to this one.
        Assert.True(Vector3.Distance(hit.Point, atA) < 3.2f && Vector3.Distance(hit.Point, atB) < 3.2f, $"{name}: point {hit.Point} between {atA} and {atB}");
        Assert.True(Vector3.Dot(hit.Normal, atA - atB) > 0f, name);

        var after = Momentum(a, b);
        // The fixed 1 is needed beside the 0.5 percent: in an even head-on meeting the momentum
        // before is about zero, and a share of zero would allow nothing.
        Assert.True(Vector3.Distance(before, after) <= 0.005f * before.Length() + 1f, $"{name}: momentum {before} -> {after}");
        var dvA = (a.Velocity - va).Length();
        var dvB = (b.Velocity - vb).Length();
        // Equal pushes mean that mass times change of speed agrees, so 800 kg against 3000 kg
        // changes speed 3.75 times as much.
        Assert.InRange(dvA * massA, dvB * massB * 0.99f, dvB * massB * 1.01f);
        if (massA != massB)
        {
            Assert.True(massA < massB ? dvA > dvB : dvB > dvA, $"{name}: the light one moves more ({dvA:F2} and {dvB:F2} m/s)");
        }
        // They part (or go on together); neither drives on into the other.
        var closing = Vector3.Dot(a.Velocity - b.Velocity, Vector3.Normalize(b.Position - a.Position));
        Assert.True(closing <= 0.01f, $"{name}: still closing at {closing} m/s");
        // After a glancing hit the cars may slide past each other, so the order along z is checked
        // only for the others.
        if (!name.StartsWith("glancing"))
        {
            Assert.True(a.Position.Z > b.Position.Z + 1f, $"{name}: passed through to {a.Position}, the other at {b.Position}");
        }
    }

    /// <summary>
    /// Offset is how far the standing car lies to the side, and turn is the expected sign of both
    /// yaw rates. At 1.2 m the 1.8 m wide cars still meet over 0.6 m.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(1.2f, -1f)]
    public void A_hit_off_the_centre_turns_both_cars_and_a_square_one_does_not(float offset, float turn)
    {
        var w = DrivingWorld.Create();
        var a = Body(w, 100f, 0f, 0f, 60f);
        var b = Body(w, 100f + offset, -12f, 0f, 0f);
        // The gap is 12 - 4.3 = 7.7 m, covered at 16.7 m/s in about 0.46 s, so the run ends
        // shortly after the hit.
        w.Seconds(0.6f);
        Assert.Equal(1, b.HitCount);
        if (turn == 0f)
        {
            Assert.InRange(b.YawRate, -0.01f, 0.01f);
            Assert.InRange(a.YawRate, -0.01f, 0.01f);
        }
        else
        {
            // Struck at its back corner, the car ahead turns away from the side it was struck on; the striking car turns the same way.
            Assert.True(b.YawRate * turn > 0.2f, $"yaw rate {b.YawRate}");
            Assert.True(a.YawRate * turn > 0.05f, $"yaw rate {a.YawRate}");
        }
    }

    /// <summary>
    /// Speed in km/h, extra turn of the standing car in degrees, and whether it is kinematic, that
    /// is, stays where it is when struck.
    /// </summary>
    public static TheoryData<float, float, bool> Crashes() => new()
    {
        { 100f, 0f, false },
        { 200f, 0f, false },
        { 300f, 0f, false },
        { 300f, 20f, false },
        { 300f, 0f, true },
        { 250f, -35f, true },
    };

    /// <summary>The player's car driven flat out at a car standing across its way: it is never found inside or beyond it.</summary>
    [Theory]
    [MemberData(nameof(Crashes))]
    public void The_players_car_never_passes_through_a_standing_car(float kmh, float standingYaw, bool kinematic)
    {
        var w = DrivingWorld.Create();
        // A heading of 90 degrees puts the car broadside across the player's way, 40 m along -z.
        var standing = Body(w, 0f, -40f, 90f + standingYaw, 0f, kinematic: kinematic);
        var car = w.Car;
        w.Launch(kmh);
        w.Drive(1f);
        // The cars meet on the near side of the standing one; one that never moves is never crossed where it stands.
        var metAt = float.NaN;
        // Starts as NaN, and a comparison with NaN is false, so the check on metAt also fails when
        // no hit was reported.
        standing.Hit += h => metAt = car.Position.Z - standing.Position.Z;
        // Distance from the standing car's long axis, found with its heading turned by a right
        // angle on the ground; the sign tells the side. Along gives the distance measured along
        // that axis.
        float Across() => Vector3.Dot(car.Position - standing.Position, standing.Forward with { X = standing.Forward.Z, Z = -standing.Forward.X });
        float Along() => Vector3.Dot(car.Position - standing.Position, standing.Forward);
        var side = MathF.Sign(Across());
        w.Seconds(2f, () =>
        {
            Assert.False(car.Body.Overlaps(standing), $"inside the standing car at {car.Position}");
            // Changing sides is a fault only within 2.15 + 0.9 = 3.05 m of the centre along the
            // axis; farther out the car has gone round the end. A car that can be pushed moves and
            // turns, so the check is left to the fixed ones.
            Assert.False(kinematic && MathF.Sign(Across()) != side && MathF.Abs(Along()) < CarHalf.Z + CarHalf.X, $"went through the standing car to {car.Position}");
        });
        Assert.True(metAt > CarHalf.X + 1f, $"met {metAt} m from the standing car's centre");
        Assert.Equal(1, car.ImpactCount);
        // The range is wide because the car keeps driving before it meets the other, and a slanted
        // hit counts less: at 100 km/h it allows 50 to 115.
        Assert.InRange(car.LastImpactKmh, kmh * 0.5f, kmh * 1.15f);
        Assert.Equal(1, standing.HitCount);
        Assert.Same(car.Body, standing.LastHit.Other);
        Assert.True(car.CollisionCount > 0);
        if (kinematic)
        {
            // Compared exactly: a kinematic body must not be shifted even a little by the push.
            Assert.Equal(new Vector3(0, 0, -40f), standing.Position);
        }
        else
        {
            Assert.True(standing.Position.Z < -41f, $"pushed on to {standing.Position}");
        }
    }

    [Fact]
    public void Two_drivable_cars_meet_head_on_and_both_count_the_hit()
    {
        CarController? other = null;
        // The callback runs while the world is created, so other is set by the next line. It
        // stands 30 m ahead and is turned by 180 degrees to face the player.
        var w = DrivingWorld.Create(extra: s => other = DrivingWorld.BuildCar(s, new Vector3(0, 0, -30), 180f));
        other!.IsPlayer = false;
        other.ExternalInput = true;
        // One step lets both cars take up their settings before they are given speed.
        w.Run(1);
        w.Launch(50f);
        other.Velocity = other.Forward * (50f / 3.6f);
        w.Seconds(2f, () => Assert.False(w.Car.Body.Overlaps(other.Body)));
        Assert.Equal(1, w.Car.ImpactCount);
        Assert.Equal(1, other.ImpactCount);
        // Both drive at 50 km/h, so they close at about 100; the range leaves room for speed lost
        // on the way.
        Assert.InRange(w.Car.LastImpactKmh, 80f, 105f);
        Assert.InRange(w.Car.LastImpactSide, -0.2f, 0.2f);
        Assert.True(w.Car.Position.Z > other.Position.Z + 4f);
        Assert.True(w.Car.SpeedKmh < 20f && other.SpeedKmh < 20f);
    }

    /// <summary>
    /// These texts are also compared in the test to choose the gap, the throttle and the checks, so
    /// a changed wording must be changed there as well.
    /// </summary>
    public static TheoryData<string> Restings() => new() { "touching", "overlapping by 5 cm", "pressed on by the player's car" };

    [Theory]
    [MemberData(nameof(Restings))]
    public void Cars_resting_against_each_other_neither_jitter_apart_nor_sink_in(string scene)
    {
        var w = DrivingWorld.Create();
        // The car faces -z, so its nose is its centre minus half its length.
        var noseZ = w.Car.Position.Z - w.Car.CollisionHalfExtents.Z;
        var gap = scene == "touching" ? 0f : scene == "overlapping by 5 cm" ? -0.05f : 1f;
        // Puts the standing car's rear at the nose minus the gap: 0 touches, -0.05 starts 5 cm
        // inside, and 1 leaves a metre for the player's car to close.
        var standing = Body(w, 0f, noseZ - CarHalf.Z - gap, 0f, 0f, mass: 2000f);
        standing.SlideDeceleration = 8f;
        w.Drive(scene == "pressed on by the player's car" ? 0.15f : 0f);
        // Time to settle, or to close the gap, before the resting positions are recorded.
        w.Seconds(3f);
        var carAt = w.Car.Position;
        var standingAt = standing.Position;
        // Rear of the standing car minus nose of the player's car: positive when they overlap,
        // negative when there is a gap. The check below therefore allows a gap of 0 to 1 cm and no
        // overlap.
        var apart = standingAt.Z + CarHalf.Z - (carAt.Z - w.Car.CollisionHalfExtents.Z);
        Assert.InRange(-apart, 0f, 0.01f);
        var moved = 0f;
        w.Seconds(5f, () =>
        {
            Assert.False(w.Car.Body.Overlaps(standing));
            // Keeps the largest distance from the resting place, so jitter that returns to its
            // start is noticed too.
            moved = MathF.Max(moved, Vector3.Distance(carAt, w.Car.Position));
            moved = MathF.Max(moved, Vector3.Distance(standingAt, standing.Position));
        });
        if (scene == "pressed on by the player's car")
        {
            // Pressing on, the car pushes the heavier one along slowly or not at all, but never bounces off it.
            Assert.True(standing.HitCount <= 1);
            Assert.Equal(standing.HitCount, w.Car.ImpactCount);
            // Measured again, because both cars may have moved on together since the first
            // measurement.
            var nowApart = standing.Position.Z + CarHalf.Z - (w.Car.Position.Z - w.Car.CollisionHalfExtents.Z);
            Assert.InRange(-nowApart, 0f, 0.01f);
        }
        else
        {
            Assert.True(moved < 0.001f, $"moved {moved * 1000f:F2} mm");
            // Being pushed out of a 5 cm overlap, or just touching, must not count as an impact.
            Assert.Equal(0, w.Car.ImpactCount);
        }
    }

    [Fact]
    public void A_crowd_of_bodies_driving_about_never_leaves_two_of_them_inside_each_other()
    {
        var w = DrivingWorld.Create();
        // The fixed seed gives the same crowd on each run, so a failure can be repeated.
        var random = new Random(7);
        var bodies = new List<CarBody>();
        for (var i = 0; i < 120; i++)
        {
            // Twelve to a row, 7 m apart: body 13 starts at x = 207, z = 7. A car's diagonal is
            // about 4.7 m, so no two overlap at the start, whatever their headings.
            var b = Body(w, 200f + (i % 12) * 7f, (i / 12) * 7f, random.Next(360), 20f + random.Next(60), mass: 900f + random.Next(1500));
            b.SlideDeceleration = 0.5f;
            bodies.Add(b);
        }
        var hits = 0;
        w.Seconds(3f, () =>
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                // Starting at i + 1 tests each pair once, 7140 pairs for 120 bodies.
                for (var j = i + 1; j < bodies.Count; j++)
                {
                    Assert.False(Inside(bodies[i], bodies[j]), $"bodies {i} and {j} overlap at frame {w.Engine.Clock.FrameCount}: {bodies[i].Position} {bodies[i].Yaw} {bodies[j].Position} {bodies[j].Yaw}");
                }
            }
        });
        foreach (var b in bodies)
        {
            hits += b.HitCount;
        }
        // Shows that the crowd really collided, without which the overlap check would prove
        // little. A meeting of two bodies counts on both, so 40 hits are about 20 meetings.
        Assert.True(hits > 40, $"{hits} hits");

        w.Engine.Vehicles.RemoveBody(bodies[0]);
        Assert.DoesNotContain(bodies[0], w.Engine.Vehicles.Bodies);
        // Removing one body must leave the others registered, among them the player's car, which
        // this test did not add itself.
        Assert.Contains(w.Car.Body, w.Engine.Vehicles.Bodies);
    }
}
