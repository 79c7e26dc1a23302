using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.Cars;

/// <summary>Price and headline figures of a car of the catalogue, set on each car template.</summary>
public sealed class CarPriceAndStats : Component
{
    public int top_speed;
    public int whp;
    public int price;

    public int GetPrice() => price;

    public int GetSpeed() => top_speed;

    public int GetWhp() => whp;
}
