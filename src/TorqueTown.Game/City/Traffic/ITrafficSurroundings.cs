using System.Numerics;

namespace TorqueTown.Game.City.Traffic;

/// <summary>What the traffic needs to know of the world around it: the player's car, what the player sees, and where no car may appear.</summary>
public interface ITrafficSurroundings
{
    /// <summary>Where the player's car is and how it moves; false when there is none.</summary>
    bool TryGetPlayer(out Vector3 position, out Vector3 velocity);

    /// <summary>Whether the player could see a car at <paramref name="point"/> now.</summary>
    bool InSight(Vector3 point);

    /// <summary>Whether no car may appear at <paramref name="point"/> (a checkpoint, a finish zone).</summary>
    bool KeptClear(Vector3 point);
}
