using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Showroom;

/// <summary>Turns its object slowly about the vertical axis, on game time (the garage's car stand).</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 10f;

    protected override void OnFrame()
    {
        var angle = DegreesPerSecond * Engine.Clock.DeltaTime * (MathF.PI / 180f);
        Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
    }
}
