/*
 * Places its object afresh from the car's position each late frame; without a car it stays put.
 */
using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Levels;

/// <summary>Keeps its object floating above the player's car, bobbing gently.</summary>
public sealed class FloatAbovePlayer : Component
{
    public float height = 3.4f;
    public float bob = 0.18f;

    protected override void OnLateFrame()
    {
        var car = Engine.Vehicles.PlayerVehicle;
        if (car == null)
        {
            return;
        }
        var p = car.Transform.Position;
        // The sine spans -1 to 1, so the defaults give 3.22 to 3.58 above the car.
        Transform.Position = new Vector3(p.X, p.Y + height + bob * MathF.Sin(Engine.Clock.Time * 3f), p.Z);
    }
}
