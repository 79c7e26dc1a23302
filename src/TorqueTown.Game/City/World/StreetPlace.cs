namespace TorqueTown.Game.City.World;

/// <summary>
/// Where a point lies in the street graph: on the stretch of street from crossing <paramref name="From"/>
/// to its neighbour <paramref name="To"/>, <paramref name="Along"/> metres from <paramref name="From"/>'s centre;
/// on a crossing both are that crossing.
/// </summary>
public readonly record struct StreetPlace(int From, int To, float Along)
{
    public bool IsCrossing => From == To;
}
