using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.Cameras;

/// <summary>
/// On a camera: limits how far the camera draws, in steps, by its distance from a map-centre
/// object. Close to the centre the view range is short, far from it the range is long.
/// </summary>
public sealed class CameraDrawDistance : Component
{
    /// <summary>The reference point, filled in the scene.</summary>
    public SceneObject? MapCenter;

    /// <summary>Last measured distance between this object and <see cref="MapCenter"/>, in world units.</summary>
    public double distance;

    /// <summary>The camera on this object, looked up when the component is first activated.</summary>
    public Camera? camera;

    protected override void OnStarted()
    {
        camera = GetComponent<Camera>();
    }

    protected override void OnPhysicsStep()
    {
        if (MapCenter == null || camera == null)
        {
            return;
        }
        distance = Vector3.Distance(MapCenter.Transform.Position, Transform.Position);
        camera.FarClip = FarClipFor(distance);
    }

    /// <summary>The far clipping distance for a distance from the map centre; each bound belongs to the lower band.</summary>
    public static float FarClipFor(double d)
    {
        if (d <= 100)
        {
            return 100;
        }
        if (d <= 270)
        {
            return 200;
        }
        if (d <= 300)
        {
            return 270;
        }
        if (d <= 450)
        {
            return 350;
        }
        return 450;
    }
}
