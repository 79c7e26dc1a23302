/*
 * Checks the camera that follows a car by stepping a small driving world and measuring where the
 * camera ends up. A test builds its world with DrivingWorld.Create, advances it with Seconds, Run
 * or held keys, and reads the camera's position, arm length and view against tolerances rather
 * than exact places. Behind builds the obstacles of the first test. The smoothness checks run
 * inside the Seconds callback and compare the arm length with the one seen on the previous call.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Platform.Tests.Vehicles;

public class ChaseCameraTests
{
    /// <summary>Something standing 4 to 5 m behind the car (which stands at the origin facing -z), across the camera's line.</summary>
    private static SceneObject Behind(Scene s, string what)
    {
        // The test depends on the face nearest the car, which is the centre's z less half the
        // depth. The wall gives 9 - 5 = 4 and the lamp post 4.5 - 0.11 = 4.39. The zone's scale
        // doubles both the offset and the size of its post, so 5 - 0.3 = 4.7. These are the near
        // values of the inline data, and the two must change together.
        switch (what)
        {
            case "a building":
                return DrivingWorld.Wall(s, "Building", new Vector3(0, 10, 9), new Vector3(40, 20, 10));
            case "a lamp post":
                var post = s.CreateObject("LampPost");
                post.Transform.LocalPosition = new Vector3(0, 3, 4.5f);
                post.AddComponent<CameraObstacle>().Size = new Vector3(0.22f, 6f, 0.22f);
                return post;
            default:
                // A post twice its size, as a finish zone's posts grow with the zone.
                var zone = s.CreateObject("Zone");
                zone.Transform.LocalScale = new Vector3(2f);
                var p = s.CreateObject("Post", zone);
                p.Transform.LocalPosition = new Vector3(0, 0.9f, 2.5f);
                var moving = p.AddComponent<CameraObstacle>();
                moving.Size = new Vector3(0.3f, 1.8f, 0.3f);
                moving.Moves = true;
                // Returns the zone and not the post, so that the test switches off the whole
                // obstacle through its root.
                return zone;
        }
    }

    [Theory]
    [InlineData("a building", 4f)]
    [InlineData("a lamp post", 4.39f)]
    [InlineData("a finish zone's post", 4.7f)]
    public void The_camera_comes_in_short_of_what_stands_behind_the_car_and_goes_back_out_smoothly_once_it_is_gone(string what, float near)
    {
        SceneObject? obstacle = null;
        var w = DrivingWorld.Create(extra: s => obstacle = Behind(s, what));
        w.Seconds(1f);
        var cam = w.Camera.Transform;
        Assert.True(cam.Position.Z < near - 0.3f, $"camera at {cam.Position}, behind {what} at z {near}");
        Assert.True(cam.Position.Z > 1f, $"camera at {cam.Position}, inside the car");
        Assert.True(Vector3.Dot(cam.Forward, w.Car.Forward) > 0.8f, "the camera still looks along the car");

        obstacle!.SetActive(false);
        var last = w.Camera.ArmLength;
        var biggest = 0f;
        w.Seconds(3f, () =>
        {
            // Tracks outward steps: a frame in which the arm shrinks gives a negative difference,
            // which Max drops.
            biggest = MathF.Max(biggest, w.Camera.ArmLength - last);
            last = w.Camera.ArmLength;
        });
        Assert.True(cam.Position.Z > 6f, $"back out at {cam.Position}");
        Assert.True(biggest < 0.15f, $"the camera jumped {biggest:F2} m in one frame");
    }

    [Fact]
    public void Backing_toward_a_wall_brings_the_camera_in_step_by_step_and_never_through_the_wall()
    {
        var w = DrivingWorld.Create(extra: s => DrivingWorld.Wall(s, "Building", new Vector3(0, 10, 19), new Vector3(40, 20, 10)));
        w.Seconds(1f);
        // The wall's centre at 19 less half its depth of 10.
        var wallFace = 14f;
        var last = w.Camera.ArmLength;
        var biggest = 0f;
        // The car faces -z, so a negative throttle moves it toward +z and the wall.
        w.Drive(-0.6f);
        w.Seconds(6f, () =>
        {
            Assert.True(w.Camera.Transform.Position.Z < wallFace - 0.25f, $"camera at {w.Camera.Transform.Position}");
            // The operands are the other way round than in the test above, because here the arm
            // gets shorter and the inward step must stay small.
            biggest = MathF.Max(biggest, last - w.Camera.ArmLength);
            last = w.Camera.ArmLength;
        });
        // Without this the test could pass with a car that hardly moved and a camera that never
        // came near the wall.
        Assert.True(w.Car.Position.Z > 8f, $"the car backed up to {w.Car.Position}");
        Assert.True(w.Camera.ArmLength < 4f, $"arm {w.Camera.ArmLength}");
        Assert.True(biggest < 0.3f, $"the camera jumped {biggest:F2} m in one frame");
    }

    [Fact]
    public void The_view_key_goes_through_near_far_bonnet_and_bumper_and_the_look_back_key_looks_behind_while_held()
    {
        var w = DrivingWorld.Create();
        var views = new List<ChaseView>();
        w.Camera.ViewChanged += views.Add;
        w.Seconds(1f);
        var car = w.Car;
        var cam = w.Camera.Transform;
        // Signed distance along the car's axis from its centre: positive behind, negative ahead.
        // Being relative to the car, it holds wherever the car stands.
        float Back() => Vector3.Dot(cam.Position - car.Position, -car.Forward);

        var near = Back();
        Assert.InRange(near, 5.5f, 7.5f);
        w.World.HoldKey(Key.C);
        w.Seconds(2f);
        Assert.Equal(ChaseView.Far, w.Camera.View);
        Assert.True(Back() > near + 2f, $"far view {Back()} m behind");

        w.World.HoldKey(Key.C);
        w.Run(1);
        Assert.Equal(ChaseView.Bonnet, w.Camera.View);
        var half = car.CollisionHalfExtents;
        // Ahead of the centre but not past the nose, so the bonnet view sits over the car itself.
        Assert.InRange(Back(), -half.Z, 0f);
        Assert.InRange(cam.Position.Y, half.Y * 1.2f, half.Y * 2.2f);
        Assert.True(Vector3.Dot(cam.Forward, car.Forward) > 0.95f);

        w.World.HoldKey(Key.C);
        w.Run(1);
        Assert.Equal(ChaseView.Bumper, w.Camera.View);
        Assert.InRange(Back(), -half.Z - 0.3f, -half.Z);
        Assert.True(cam.Position.Y < 0.8f);

        w.World.HoldKey(Key.B, 30);
        Assert.True(w.Camera.IsLookingBack);
        Assert.True(Vector3.Dot(cam.Forward, car.Forward) < -0.95f, "the bumper view looks back");
        // The bumper view moves to the other end of the car to look back, just behind the tail, so
        // the car does not block it.
        Assert.InRange(Back(), half.Z, half.Z + 0.3f);
        w.Run(1);
        Assert.False(w.Camera.IsLookingBack);

        w.World.HoldKey(Key.C);
        Assert.Equal(ChaseView.Near, w.Camera.View);
        // Four presses give four events, and the view the camera starts in is not reported.
        Assert.Equal(new[] { ChaseView.Far, ChaseView.Bonnet, ChaseView.Bumper, ChaseView.Near }, views);
        w.Engine.Input.SetScriptKey(Key.B, true);
        w.Run(2);
        // Looking back, the chase camera stands ahead of the car looking back at it, at once.
        Assert.True(Back() < -5f, $"{Back()} m behind");
        Assert.True(Vector3.Dot(cam.Forward, car.Forward) < -0.8f);
        w.Engine.Input.SetScriptKey(Key.B, false);
        w.Run(2);
        // Two frames are enough to be behind the car again, so releasing the key cuts back instead
        // of swinging round.
        Assert.True(Back() > 5f);
    }

    [Fact]
    public void The_rebound_look_back_and_view_keys_work_and_the_old_ones_do_nothing()
    {
        var w = DrivingWorld.Create();
        var keys = w.Engine.Vehicles.Bindings;
        keys.Rebind(DrivingAction.LookBack, 0, Key.L);
        keys.Rebind(DrivingAction.ChangeView, 0, Key.V);
        // A rebind is written to the store at once, under the action's own name, with no separate
        // save.
        Assert.Equal("L", w.World.Store.GetString("controls.look_back"));
        Assert.Equal("V", w.World.Store.GetString("controls.change_view"));
        w.World.HoldKey(Key.B, 5);
        w.World.HoldKey(Key.C);
        Assert.False(w.Camera.IsLookingBack);
        Assert.Equal(ChaseView.Near, w.Camera.View);
        w.Engine.Input.SetScriptKey(Key.L, true);
        w.Run(2);
        Assert.True(w.Camera.IsLookingBack);
        w.Engine.Input.SetScriptKey(Key.L, false);
        w.World.HoldKey(Key.V);
        Assert.Equal(ChaseView.Far, w.Camera.View);
        // A second set of bindings on the same store stands in for the next start of the game: it
        // must find the new keys there, not the defaults.
        var again = new DrivingBindings(w.World.Store, w.World.Log);
        Assert.Equal(Key.L, again.Get(DrivingAction.LookBack, 0));
        Assert.Equal(Key.V, again.Get(DrivingAction.ChangeView, 0));
    }
}
