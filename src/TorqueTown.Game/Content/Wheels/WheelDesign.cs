using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.Wheels;

/// <summary>
/// One wheel set of the wheel catalogue: a name and the measurements its mesh is built from.
/// Every set is modelled at the same outer radius and scaled to each car's tyre size when fitted;
/// the wheel turns about x and shows its face on the -x side (the outer side on every mount).
/// </summary>
public sealed record WheelDesign
{
    public required string Name { get; init; }

    public required SpokeStyle Spokes { get; init; }

    /// <summary>Number of spokes (or of holes for a disc, of blades for a turbine).</summary>
    public required int SpokeCount { get; init; }

    public required Color RimColor { get; init; }

    /// <summary>The rim's outer lip; the rim colour unless set (a polished lip on a dark wheel).</summary>
    public Color? LipColor { get; init; }

    /// <summary>The centre cap.</summary>
    public Color CapColor { get; init; } = new(0.2f, 0.21f, 0.23f);

    /// <summary>Sidewall stripe colour (<see cref="TyreStyle.Stripe"/>).</summary>
    public Color AccentColor { get; init; } = new(0.9f, 0.12f, 0.1f);

    /// <summary>Rim radius as a share of the wheel's outer radius: small for a tall tyre, large for a low-profile one.</summary>
    public required float RimShare { get; init; }

    /// <summary>How far the spokes sink into the wheel from the rim's lip toward the hub, in metres (a deep dish).</summary>
    public float Dish { get; init; } = 0.02f;

    /// <summary>Width of a spoke at the rim, in metres.</summary>
    public float SpokeWidth { get; init; } = 0.03f;

    /// <summary>Tyre width as a share of the plain wheel's.</summary>
    public float WidthShare { get; init; } = 1f;

    public TyreStyle Tyre { get; init; } = TyreStyle.Plain;

    /// <summary>How shiny the wheel is, 0 to 1.</summary>
    public float Shine { get; init; } = 0.4f;
}
