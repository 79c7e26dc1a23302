namespace TorqueTown.Game.City.World;

/// <summary>What covers a point of the city's ground.</summary>
public enum Ground
{
    Outside,
    Street,
    Sidewalk,
    Block,
    Park,
}
