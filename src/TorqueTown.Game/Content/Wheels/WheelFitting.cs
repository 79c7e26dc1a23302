using System.Numerics;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.Wheels;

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

    /// <summary>
    /// Takes a car's four fitted wheels off (<paramref name="fl"/> to <paramref name="rr"/>) and fits
    /// copies of <paramref name="template"/> to its four mounts in their place, the right-hand ones
    /// turned to face outwards. A missing mount is logged for <paramref name="carName"/> and left
    /// without a wheel.
    /// </summary>
    public static void Refit(
        SceneObject template, Vector3 scale, Log? log, string carName,
        SceneObject? mountFL, SceneObject? mountFR, SceneObject? mountRL, SceneObject? mountRR,
        ref SceneObject? fl, ref SceneObject? fr, ref SceneObject? rl, ref SceneObject? rr)
    {
        Remove(fl);
        Remove(fr);
        Remove(rl);
        Remove(rr);
        fl = FitOrReport(template, mountFL, WheelMounts.FL, false, scale, log, carName);
        fr = FitOrReport(template, mountFR, WheelMounts.FR, true, scale, log, carName);
        rl = FitOrReport(template, mountRL, WheelMounts.RL, false, scale, log, carName);
        rr = FitOrReport(template, mountRR, WheelMounts.RR, true, scale, log, carName);
    }

    private static SceneObject? FitOrReport(SceneObject template, SceneObject? mount, string name, bool turn, Vector3 scale, Log? log, string carName)
    {
        if (mount == null)
        {
            log?.Error($"{carName} has no wheel mount \"{WheelMounts.PathOf(name)}\"; that wheel is not fitted.");
            return null;
        }
        return Fit(template, mount, turn, scale);
    }

    /// <summary>True when the mount at index <paramref name="index"/> of <see cref="WheelMounts.Names"/> is on the right-hand side.</summary>
    public static bool IsRightHand(int index) => index % 2 == 1;
}
