using System.Numerics;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Vehicles;
using Xunit.Abstractions;

namespace TorqueTown.Game.Tests.World;

public class PropCollisionTests(ITestOutputHelper output)
{
    /// <summary>
    /// A prop of the kind near a street, the way from it toward that street, with nothing else in a
    /// corridor wider than a car from <paramref name="behind"/> metres behind it to the street <paramref name="run"/> metres out.
    /// </summary>
    private static (BoxCollider Prop, Vector3 Out) ByTheStreet(CityWorld w, PropKind kind, float run, float behind = 0f)
    {
        var plan = StreetPlan.Of(w.Engine.Assets);
        var obstacles = w.Scene.Find("City/Obstacles")!.Transform.Children.SelectMany(c => c.SceneObject.Components.OfType<BoxCollider>()).ToList();
        var boxes = obstacles.Select(o => (Object: o, Box: o.WorldBounds)).ToList();
        var ofKind = w.Scene.Find("City/Obstacles/" + kind)!.Components.OfType<BoxCollider>();
        foreach (var prop in ofKind.OrderBy(o => o.WorldBounds.Center.Length()))
        {
            var at = prop.WorldBounds.Center with { Y = 0 };
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                if (plan.GroundAt(at.X + dir.X * 8f, at.Z + dir.Z * 8f) != Ground.Street || plan.GroundAt(at.X + dir.X * run, at.Z + dir.Z * run) != Ground.Street)
                {
                    continue;
                }
                // Nothing else stands in a corridor a car wide (and some) between the start and the prop.
                var side = new Vector3(dir.Z, 0, -dir.X);
                var clear = boxes.All(b => b.Object == prop || Enumerable.Range(0, 60).All(i =>
                {
                    var p = at + dir * (-behind + (run + behind) * i / 59f);
                    return Enumerable.Range(-3, 7).All(j =>
                    {
                        var q = p + side * (j * 0.5f);
                        return q.X < b.Box.Min.X || q.X > b.Box.Max.X || q.Z < b.Box.Min.Z || q.Z > b.Box.Max.Z;
                    });
                }));
                if (clear)
                {
                    return (prop, dir);
                }
            }
        }
        throw new InvalidOperationException($"no {kind} by a street with a clear run to it");
    }

    private static float YawFacing(Vector3 dir) => MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;

    /// <summary>
    /// The car starts in the street 12 m from a prop by the kerb and is driven straight at it with
    /// the gas held: it hits the prop (a counted impact, as at a wall) and stops short of it rather
    /// than drive through to the other side.
    /// </summary>
    [Theory]
    [InlineData(PropKind.Tree)]
    [InlineData(PropKind.Hydrant)]
    [InlineData(PropKind.Bench)]
    [InlineData(PropKind.Bin)]
    [InlineData(PropKind.Sign)]
    public void A_car_driven_at_a_prop_hits_it_and_does_not_pass_through(PropKind kind)
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        var (prop, outward) = ByTheStreet(w, kind, 12f);
        var at = prop.WorldBounds.Center with { Y = 0 };
        var toward = -outward;
        w.Teleport(at + outward * 12f, YawFacing(toward), frames: 2);
        var car = w.Car!;
        Assert.True(Vector3.Dot(car.Forward, toward) > 0.99f, $"the car faces {car.Forward}, not {toward}");
        var impacts = car.ImpactCount;
        var furthest = float.MinValue;
        w.Engine.Input.SetScriptKey(Key.W, true);
        for (var frame = 0; frame < 150; frame++)
        {
            w.Step();
            furthest = MathF.Max(furthest, Vector3.Dot(car.Position - at, toward));
        }
        w.Engine.Input.SetScriptKey(Key.W, false);
        w.Seconds(0.5f);
        var half = car.Colliders[0].WorldBounds.Size;
        output.WriteLine($"{kind} at {at}: the car came to {furthest:F2} m of it (body {half}), hit at {car.LastImpactKmh:F1} km/h, {car.ImpactCount - impacts} impacts");
        Assert.True(car.ImpactCount > impacts, $"the car met the {kind} without a hit");
        // The car's middle stays a good metre short of the prop: its nose stopped at it.
        Assert.True(furthest < -1.2f, $"the car's middle came to {furthest:F2} m past the {kind}");
        Assert.True(Vector3.Dot(car.Position - at, toward) < -1.2f);
    }

    /// <summary>
    /// A tree's trunk 4 m behind the car, right in the camera's line: the arm keeps its full length
    /// (no jump in front of a thin trunk), as it does with nothing there.
    /// </summary>
    [Fact]
    public void The_camera_arm_passes_a_trunk_behind_the_car()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        var camera = w.Scene.AllObjects().First(o => o.Name == ChaseCamera.ObjectName);
        Assert.True(w.World.RunUntil(() => camera.ActiveInHierarchy, 1200), "the chase camera takes over");
        var chase = camera.GetComponent<ChaseCamera>()!;
        var (tree, outward) = ByTheStreet(w, PropKind.Tree, 12f, behind: 4f);
        var at = tree.WorldBounds.Center with { Y = 0 };

        // Free: the car in the middle of the street, facing along it.
        var along = new Vector3(outward.Z, 0, -outward.X);
        w.Teleport(at + outward * 6f, YawFacing(along), frames: 2);
        w.Seconds(1.5f);
        var free = chase.ArmLength;

        w.Teleport(at + outward * 4f, YawFacing(outward), frames: 2);
        w.Seconds(1.5f);
        var byTree = chase.ArmLength;
        var eye = camera.Transform.Position;
        var across = Vector3.Dot(eye - at, -outward);
        output.WriteLine($"arm free {free:F2}, with the tree behind {byTree:F2}, the camera {across:F2} m beyond the trunk");
        Assert.True(byTree > free - 0.2f, $"the trunk of the tree at {at} pulled the arm in to {byTree:F2} from {free:F2}");
        Assert.True(across > 0.5f, "the camera stands beyond the trunk");

        // The same trunk made to stop the camera pulls the arm in: the car and the camera stand where a trunk is in the way.
        tree.StopsCamera = true;
        w.Engine.Vehicles.MarkCollidersDirty();
        w.Seconds(1.5f);
        output.WriteLine($"arm with a trunk that stops the camera {chase.ArmLength:F2}");
        Assert.True(chase.ArmLength < free - 1f, $"a trunk that stops the camera left the arm at {chase.ArmLength:F2}");
    }
}
