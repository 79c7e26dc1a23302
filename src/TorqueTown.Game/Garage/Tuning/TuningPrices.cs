using TorqueTown.Game.Progress;

namespace TorqueTown.Game.Garage.Tuning;

/// <summary>
/// What a stage costs: a price for each stage (the same in every area) that rises with the stage,
/// times the car's class. A car's class follows its price in the garage: class 1 below 5,000,
/// class 2 below 10,000, class 3 below 15,000, class 4 from there. The 25 stages of a class 1 car
/// cost 200,000 in all, of a class 4 car 500,000: a few hours of level rewards.
/// </summary>
public static class TuningPrices
{
    /// <summary>The price of stages 1 to 5 for a class 1 car.</summary>
    public static readonly IReadOnlyList<int> BasePrices = [2000, 4000, 7000, 11000, 16000];

    /// <summary>How much dearer each class is, in per cent of class 1.</summary>
    public static readonly IReadOnlyList<int> ClassPercent = [100, 150, 200, 250];

    /// <summary>The garage price that each class from class 2 starts at.</summary>
    public const int ClassStep = 5000;

    public static int ClassOf(int carPrice) => Math.Clamp(carPrice / ClassStep, 0, ClassPercent.Count - 1) + 1;

    /// <summary>The price of <paramref name="stage"/> (1 to 5) for a car that costs <paramref name="carPrice"/> in the garage.</summary>
    public static int PriceOf(int carPrice, int stage)
    {
        if (stage < 1 || stage > UpgradeStages.Max)
        {
            throw new ArgumentOutOfRangeException(nameof(stage), stage, "a stage to buy is 1 to 5");
        }
        return BasePrices[stage - 1] * ClassPercent[ClassOf(carPrice) - 1] / 100;
    }
}
