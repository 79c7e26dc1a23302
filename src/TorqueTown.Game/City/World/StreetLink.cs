namespace TorqueTown.Game.City.World;

/// <summary>One way along the street between two neighbouring crossings of the <see cref="StreetPlan"/>.</summary>
/// <param name="From">The crossing it leaves.</param>
/// <param name="To">The crossing it leads to.</param>
/// <param name="Length">From centre to centre of the two crossings, in metres.</param>
public readonly record struct StreetLink(int From, int To, float Length);
