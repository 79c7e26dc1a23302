using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Cameras;

/// <summary>
/// Carries the intro shot to the player's car: the intro camera is animated inside this object, which
/// stands where the car stands and faces where it faces (turned about the up axis only), so the shot
/// sweeps down the street behind the car, wherever the level starts it.
/// </summary>
public sealed class IntroCameraRig : Component
{
    protected override void OnLateFrame()
    {
        var car = Engine.Vehicles.PlayerVehicle;
        if (car == null)
        {
            return;
        }
        var forward = car.Transform.Forward;
        var yaw = forward.X * forward.X + forward.Z * forward.Z > 1e-6f ? MathF.Atan2(-forward.X, -forward.Z) : 0f;
        Transform.SetPositionAndRotation(car.Transform.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
