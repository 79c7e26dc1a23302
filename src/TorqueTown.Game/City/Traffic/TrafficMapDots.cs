using TorqueTown.Game.City.Hud;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Traffic;

/// <summary>The traffic on the corner map: each frame the cars nearest the player's car become the map's small dots.</summary>
public sealed class TrafficMapDots : Component
{
    public CityTraffic? traffic;
    public Minimap? minimap;

    /// <summary>Cars further from the player's car than this are not shown.</summary>
    public float reach = 300f;

    protected override void OnLateFrame()
    {
        var sim = traffic?.Simulation;
        if (minimap == null || sim == null)
        {
            return;
        }
        var dots = minimap.Dots;
        var count = 0;
        var player = Engine.Vehicles.PlayerVehicle;
        var centre = player != null ? player.Position : default;
        var cars = sim.Cars;
        for (var i = 0; i < cars.Length && count < dots.Length; i++)
        {
            ref var car = ref cars[i];
            if (car.Active && (player == null || System.Numerics.Vector3.DistanceSquared(car.Position, centre) < reach * reach))
            {
                dots[count++] = car.Position;
            }
        }
        minimap.DotCount = count;
    }
}
