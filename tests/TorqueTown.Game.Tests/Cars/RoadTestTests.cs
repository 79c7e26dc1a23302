using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Progress;

namespace TorqueTown.Game.Tests.Cars;

/// <summary>The garage's figures come from the road test of the city car with its stages.</summary>
public class RoadTestTests
{
    private static readonly CarDesign Sedan = CarCatalogue.Designs.Single(d => d.TemplateName == "b_sedan");
    private static readonly Lazy<CarFigures> Stock = new(() => CarRoadTest.Measure(Sedan, default));

    /// <summary>Stages, and how far each figure moves from the stock car's: top speed (km/h), 0-100 km/h (s) and braking from 100 (m), as ranges.</summary>
    public static TheoryData<int[], float, float, float, float, float, float> Stages => new()
    {
        // Eight km/h a speed stage; the engine's power holds the new top speed (and, with less drag, gets to 100 a little sooner and rolls a little further braking).
        { [3, 0, 0, 0, 0], 20f, 25f, -0.2f, 0.01f, -0.1f, 0.3f },
        { [5, 0, 0, 0, 0], 34f, 41f, -0.3f, 0.01f, -0.1f, 0.3f },
        // More torque over the same revs is more power too: clearly quicker, no faster.
        { [0, 3, 0, 0, 0], -0.5f, 0.5f, -3f, -1f, -0.5f, 0.1f },
        // Stronger brakes never stop longer, and move neither of the others.
        { [0, 0, 0, 5, 0], -0.5f, 0.5f, -0.05f, 0.05f, -10f, 0.1f },
        // Handling and nitro change none of the three (the test neither corners nor fires the nitro).
        { [0, 0, 5, 0, 5], -0.5f, 0.5f, -0.05f, 0.05f, -0.1f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_moves_the_figure_of_its_area(int[] stages, float topLo, float topHi, float accelLo, float accelHi, float brakeLo, float brakeHi)
    {
        var stock = Stock.Value;
        var tuned = CarRoadTest.Measure(Sedan, new UpgradeStages(stages[0], stages[1], stages[2], stages[3], stages[4]));
        // The power grows with the engine torque the acceleration stages add, and with nothing else.
        Assert.Equal(stages[1] == 0 ? Sedan.Whp : (int)MathF.Round(Sedan.Whp * (Sedan.Torque + 50f * stages[1]) / Sedan.Torque), tuned.PowerHp);
        Assert.InRange(tuned.TopSpeedKmh - stock.TopSpeedKmh, topLo, topHi);
        Assert.InRange(tuned.ZeroTo100Seconds - stock.ZeroTo100Seconds, accelLo, accelHi);
        Assert.InRange(tuned.Brake100To0Metres - stock.Brake100To0Metres, brakeLo, brakeHi);
    }
}
