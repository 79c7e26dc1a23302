using System.Numerics;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage;

/// <summary>How a wheel set is fitted to a car's mounts, on the garage stand, on the driven car and on the cars pictured for the menus.</summary>
public static class WheelFitting
{
    /// <summary>
    /// A copy of <paramref name="template"/> made a child of <paramref name="mount"/>, keeping its
    /// own local placement; a right-hand wheel (<paramref name="turn"/>) is then turned half a turn
    /// about its own vertical axis so it faces outwards. A mount in a scene gets a scene copy, a
    /// mount of a free object tree (a car being pictured) a free copy.
    /// </summary>
    public static SceneObject Fit(SceneObject template, SceneObject mount, bool turn, Vector3 scale)
    {
        SceneObject copy;
        if (mount.Scene is { } scene)
        {
            copy = scene.Instantiate(template, mount, keepWorldPlacement: false);
        }
        else
        {
            copy = Templates.Copy(template);
            copy.Transform.SetParent(mount.Transform, keepWorldPlacement: false);
        }
        if (turn)
        {
            copy.Transform.Rotate(new Vector3(0, 180f, 0));
        }
        copy.Transform.LocalScale = scale;
        return copy;
    }

    /// <summary>Takes a fitted copy off: destroyed at the end of the frame in a scene, let go of in a free tree.</summary>
    public static void Remove(SceneObject? copy)
    {
        if (copy == null || copy.IsDestroyed)
        {
            return;
        }
        if (copy.Scene is { } scene)
        {
            // Hidden at once, so this frame's lookups and drawing see only the new wheels.
            copy.SetActive(false);
            scene.Destroy(copy);
        }
        else
        {
            copy.Transform.SetParent(null, keepWorldPlacement: false);
        }
    }

    /// <summary>True when the mount at index <paramref name="index"/> of <see cref="WheelMounts.Names"/> is on the right-hand side.</summary>
    public static bool IsRightHand(int index) => index % 2 == 1;
}
