/*
 * Checks how transforms combine along a chain of parents, how reparenting treats placement, and
 * how children are ordered and found by path. The objects are made without an engine or scene,
 * which shows that transforms work on their own. Positions are compared through Near, because
 * rotations leave small rounding errors.
 */
using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The comparison is strict, and a NaN in either vector fails as well, since it never compares
    /// as less.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_combines_the_parent_chain()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Euler.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);

        // Forward (-z) turned 90 degrees about +y points to -x, scaled by 2.
        Near(new Vector3(8, 0, 0), child.Transform.Position);
        Near(new Vector3(-1, 0, 0), child.Transform.Forward);
        // The child has no rotation of its own, so it reads the parent's. The tolerance is wider
        // because these are degrees converted back from a quaternion.
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Reparenting_keeps_either_the_world_or_the_local_placement()
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(5, 1, 0);
        a.Transform.LocalRotation = Euler.FromEuler(0, 45, 0);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(0, 0, 3);

        var kept = new SceneObject("Kept");
        kept.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Keeping the world placement makes SetParent work out a new local placement that undoes
        // A's offset and 45 degree turn.
        kept.Transform.SetParent(a.Transform, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        // This time the object leaves a rotated parent, so the old parent's placement must go into
        // the calculation as well as the new one's.
        kept.Transform.SetParent(b.Transform, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);

        var local = new SceneObject("Local");
        local.Transform.LocalPosition = new Vector3(1, 0, 0);
        local.Transform.SetParent(b.Transform, keepWorldPlacement: false);
        Near(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        // With the local placement kept, the object moves along with B: (1, 0, 0) + (0, 0, 3).
        Near(new Vector3(1, 0, 3), local.Transform.Position);

        // New children go to the end of the list, and moving Kept to B has removed it from A.
        Assert.Equal(new[] { "Kept", "Local" }, b.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Empty(a.Transform.Children);
        // Local is already a child of B, so this would close a loop in which world placement could
        // never be worked out.
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(local.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 250, 0)]
    [InlineData(0, 0, 80)]
    [InlineData(20, 135, 10)]
    [InlineData(350, 10, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Euler.FromEuler(x, y, z);
        var back = Euler.FromEuler(Euler.ToEuler(q));
        // Different angles can describe one rotation, so the quaternions are compared and not the
        // angles. q and -q are the same rotation too, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Euler.ToEuler(q)}");
    }

    [Fact]
    public void Paths_find_descendants_in_child_order()
    {
        var root = new SceneObject("Car");
        var mounts = new SceneObject("Wheel Models");
        mounts.Transform.SetParent(root.Transform, false);
        foreach (var name in new[] { "FL", "FR", "RL", "RR" })
        {
            new SceneObject(name).Transform.SetParent(mounts.Transform, false);
        }
        Assert.Equal("RL", root.Find("Wheel Models/RL")!.Name);
        // Sibling indexes start at zero and follow the order in which the children were attached.
        Assert.Equal(2, mounts.Find("RL")!.Transform.GetSiblingIndex());
        Assert.Null(root.Find("Wheel Models/XX"));
    }
}
