namespace TorqueTown.Game.City.World;

/// <summary>What covers a building's walls: a plain colour, or one of the city's window pictures.</summary>
public enum Facade
{
    /// <summary>A plain wall (the city's edge walls, chimneys).</summary>
    Plain,

    /// <summary>Floor-high glass between slim mullions and spandrels.</summary>
    Office,

    /// <summary>Plastered walls with framed windows and sills.</summary>
    Flats,

    /// <summary>Ribbed panels with a band of high windows.</summary>
    Industrial,

    /// <summary>The street floor of a shop: a fascia over wide display windows.</summary>
    Shop,
}
