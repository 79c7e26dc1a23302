namespace TorqueTown.Game.Content.Cars;

/// <summary>The kind of body a car has; it picks the extras (bed, roof rails, wing, stripes).</summary>
public enum CarShape
{
    Hatchback,
    Sedan,
    Van,
    Pickup,
    Coupe,
    Suv,
    Muscle,
    Sports,
}
