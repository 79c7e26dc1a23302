namespace TorqueTown.Game.City.World;

/// <summary>The kinds of prop on the city's sidewalks and in its parks; each is drawn as one batch.</summary>
public enum PropKind
{
    Tree,
    Bench,
    Bin,
    Hydrant,
    Sign,
}
