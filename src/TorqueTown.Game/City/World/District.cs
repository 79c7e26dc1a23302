namespace TorqueTown.Game.City.World;

/// <summary>The kind of quarter a block of the city belongs to, which sets how its buildings and streets look.</summary>
public enum District
{
    /// <summary>Glass office towers around the centre.</summary>
    Downtown,

    /// <summary>Blocks of flats with plastered and brick walls and green courtyards.</summary>
    Flats,

    /// <summary>Grass, paths, a pond and trees; no buildings.</summary>
    Park,

    /// <summary>Low buildings with storefronts, awnings and signs on both sides of one street.</summary>
    Shopping,

    /// <summary>Sheds, panelled walls and chimneys along two edges of the city.</summary>
    Industrial,
}
