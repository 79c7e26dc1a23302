namespace TorqueTown.Game.City.Destinations;

/// <summary>The data of one destination in the city: its title, its description and the scene it starts.</summary>
public sealed class DestinationInfo
{
    /// <summary>The folder of the game's resources that holds the destination assets.</summary>
    public const string Folder = "Destinations";

    public string name = "";
    public string description = "";
    public string mapName = "";
}
