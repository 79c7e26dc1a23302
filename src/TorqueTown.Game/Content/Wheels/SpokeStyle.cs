namespace TorqueTown.Game.Content.Wheels;

/// <summary>How a wheel's spokes are shaped.</summary>
public enum SpokeStyle
{
    /// <summary>Straight bars of one width.</summary>
    Bar,

    /// <summary>Narrow at the hub, wide at the rim.</summary>
    Blade,

    /// <summary>Wide at the hub, tapering to a point at the rim.</summary>
    Star,

    /// <summary>Pairs of thin bars side by side.</summary>
    Twin,

    /// <summary>A bar that forks into two halfway out.</summary>
    Split,

    /// <summary>Thin bars crossing each other: a lattice.</summary>
    Mesh,

    /// <summary>A solid pressed disc with round holes.</summary>
    Disc,

    /// <summary>Many slanted blades, like a turbine.</summary>
    Turbine,
}
