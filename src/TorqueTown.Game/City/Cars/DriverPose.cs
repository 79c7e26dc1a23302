using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cars;

/// <summary>
/// Poses a seated driver every frame from how far the car's steering wheel is turned: the spine
/// leans and the shoulders and elbows follow the wheel.
/// </summary>
public sealed class DriverPose : Component
{
    /// <summary>The steering wheel; only its local rotation about its own y axis is read.</summary>
    public SceneObject? SteeringWheel;
    public SceneObject? spine;
    public SceneObject? LeftShoulder;
    public SceneObject? RightShoulder;
    public SceneObject? RightElbow;
    public SceneObject? LeftElbow;

    protected override void OnFrame()
    {
        if (SteeringWheel == null)
        {
            return;
        }
        Pose(SteeringWheel.Transform.LocalEulerAngles.Y);
    }

    /// <summary>Sets the five bones for a wheel turned by <paramref name="wheelAngle"/> degrees about its y axis.</summary>
    public void Pose(float wheelAngle)
    {
        var a = WrapAngle(wheelAngle);
        // A wheel turned to full lock (+22.239 degrees) gives f = -1.
        var f = a / -CarController.SteeringWheelFullTurn;
        Set(spine, SpineAngles(a));
        Set(LeftShoulder, LeftShoulderAngles(a, f));
        Set(LeftElbow, LeftElbowAngles(a, f));
        Set(RightShoulder, RightShoulderAngles(a, f));
        Set(RightElbow, RightElbowAngles(a, f));
    }

    /// <summary>The remainder of <paramref name="angle"/> divided by 360 (sign kept), less 360 when above 180.</summary>
    public static float WrapAngle(float angle)
    {
        angle %= 360f;
        if (angle > 180f)
        {
            angle -= 360f;
        }
        return angle;
    }

    public static Vector3 SpineAngles(float a) => new(-((a + 22.329f) / 40f * 20f - 10f), 0f, -10f);

    public static Vector3 LeftShoulderAngles(float a, float f) => new(0f, a > 0 ? -30f * f - 55f : -5f * f - 55f, 25f - 25f * f);

    public static Vector3 LeftElbowAngles(float a, float f) => new(a > 0 ? -35f : 25f * f - 35f, 0f, 40f * f + 60f);

    public static Vector3 RightShoulderAngles(float a, float f) => new(0f, a >= 0 ? -5f * f + 55f : -30f * f + 55f, 25f * f + 25f);

    public static Vector3 RightElbowAngles(float a, float f) => new(a >= 0 ? 25f * f + 35f : 35f, 0f, -40f * f + 60f);

    private static void Set(SceneObject? bone, Vector3 euler)
    {
        if (bone != null)
        {
            bone.Transform.LocalRotation = Euler.FromEuler(euler);
        }
    }
}
