/*
 * Tests what the player sees after buying: the owned marks in the car row, and the chime, flash
 * and falling money figure run by `PurchaseCelebration`. Each test starts from the same prepared
 * garage and buys through the real buttons. The results are read back from the preferences, the
 * row and the money bar. The celebration is stepped frame by frame, which lets its length, its
 * order and its cost in allocations be checked.
 */
using System.Globalization;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>What a purchase shows: the owned cars marked in the car row, and the moment of a purchase on the money.</summary>
public class PurchaseTests
{
    private const int StartMoney = 100_000;

    /// <summary>A garage played before: cars 1 to 3 for sale, the day's reward taken an hour ago, money to spend.</summary>
    private static TestGarage Garage()
    {
        var g = new TestGarage(store: s =>
        {
            s.SetInt(PrefKeys.FirstTimeInit, 1);
            s.SetInt(PrefKeys.LevelLocked(0), 1);
            s.SetString(PrefKeys.LastRewarded, LastRewarded.Format(new DateTime(2026, 12, 23, 11, 0, 0), CultureInfo.CurrentCulture));
            s.SetInt(PrefKeys.Money, StartMoney);
            for (var car = 1; car <= 3; car++)
            {
                // A 1 under `BoughtCar` means still for sale; buying sets it to 0. Cars 0 and 4
                // get no such entry and show as owned, hence the pattern true, false, false,
                // false, true.
                s.SetInt(PrefKeys.BoughtCar(car), 1);
            }
        });
        g.World.Press(GarageNotices.TermsAgreePath);
        return g;
    }

    /// <summary>
    /// Reads the marks in the order of the row's children, where index n stands for car n. The row
    /// must be open, since it is looked up in the scene.
    /// </summary>
    private static List<bool> OwnedMarks(TestGarage g) =>
        g.World.Find(CarRowPanel.RowPath).Transform.Children
            .Select(c => c.SceneObject.RequireComponent<CarPreviewLoad>().IsOwnedShown)
            .ToList();

    [Fact]
    public void The_car_row_marks_the_owned_cars_and_a_car_bought_with_the_row_open_at_once()
    {
        using var g = Garage();
        g.World.Press(BrowseCanvas.CarsTilePath);
        g.Step(2);
        var marks = OwnedMarks(g);
        Assert.True(marks.Count > 4, $"{marks.Count} cars in the row");
        Assert.Equal([true, false, false, false, true], marks.Take(5));

        // Two steps to the right go from car 0 to car 2, so the purchase must turn the third mark
        // and no other.
        g.World.Press(BrowseCanvas.RightArrowPath);
        g.World.Press(BrowseCanvas.RightArrowPath);
        g.World.Press(BrowseCanvas.BuyButtonPath);
        Assert.Equal(0, g.Engine.Preferences.GetInt(PrefKeys.BoughtCar(2)));
        // Read from the row that stayed open, before it is built again, so the mark must have
        // changed in place.
        Assert.Equal([true, false, true, false, true], OwnedMarks(g).Take(5));

        // The row built again (closed and opened) shows the same.
        g.World.Press(CarRowPanel.ClosePath);
        g.Step(2);
        g.World.Press(BrowseCanvas.CarsTilePath);
        g.Step(2);
        Assert.Equal([true, false, true, false, true], OwnedMarks(g).Take(5));
    }

    [Theory]
    [InlineData("car")]
    [InlineData("wheel set")]
    public void A_purchase_chimes_flashes_and_counts_the_money_down_in_under_a_second_without_holding_the_menus(string bought)
    {
        using var g = Garage();
        var celebration = g.Scene.FindFirst<PurchaseCelebration>()!;
        var money = g.World.Find(MoneyBar.MoneyPath).RequireComponent<Text>();
        Assert.Equal(StartMoney.ToString(CultureInfo.InvariantCulture), money.Value);
        Assert.False(celebration.IsPlaying);
        Assert.False(g.World.Find(MoneyBar.HolderPath).Find(MoneyBar.FlashName)!.ActiveSelf);

        if (bought == "car")
        {
            g.World.Press(BrowseCanvas.RightArrowPath);
            g.World.Press(BrowseCanvas.BuyButtonPath);
        }
        else
        {
            g.World.Press(BrowseCanvas.WheelsTilePath);
            g.Step(40);
            g.World.Press(g.Scene.FindFirst<WheelsPreview>()!.wheels_sets[3]);
            g.World.Press(WheelShopPanel.ActionPath);
        }
        // The price is taken from what is left, so the test holds for any price. With 95,000 left,
        // the label must read "-5000".
        var left = g.Engine.Preferences.GetInt(PrefKeys.Money);
        Assert.True(left < StartMoney, "nothing was bought");
        Assert.True(celebration.IsPlaying);
        Assert.True(celebration.Chime.IsPlaying, "no chime");
        Assert.True(g.World.FindAny(MoneyBar.FlashPath)!.ActiveInHierarchy);
        Assert.Equal("-" + (StartMoney - left).ToString(CultureInfo.InvariantCulture), g.World.Find(MoneyBar.PaidPath).RequireComponent<Text>().Value);

        // The figure falls from the old sum to the new one, never outside them, and the flash fades.
        var figures = new List<int>();
        var alphas = new List<float>();
        var flash = g.World.Find(MoneyBar.FlashPath).RequireComponent<Image>();
        // Sixty frames stand for one second. The loop stops early when the celebration ends; if it
        // runs out instead, the check after it fails.
        for (var frame = 0; frame < 60 && celebration.IsPlaying; frame++)
        {
            // Sampled before the step, so the figure and flash shown right after the purchase are
            // included.
            figures.Add(int.Parse(money.Value, CultureInfo.InvariantCulture));
            alphas.Add(flash.Color.A);
            g.Step();
        }
        Assert.False(celebration.IsPlaying, "the celebration lasts a second or more");
        Assert.True(figures.Distinct().Count() > 5, $"the money jumps: {string.Join(", ", figures)}");
        Assert.All(figures, f => Assert.InRange(f, left, StartMoney));
        // Equal to its own sorted copy means the figure never rises. Repeats are fine: 100000,
        // 99000, 99000, 98000 passes.
        Assert.Equal(figures.OrderByDescending(f => f), figures);
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);
        Assert.Equal(left.ToString(CultureInfo.InvariantCulture), money.Value);
        // The object may be hidden or gone; `?? false` counts both as not showing.
        Assert.False(g.World.FindAny(MoneyBar.FlashPath)?.ActiveInHierarchy ?? false);
        Assert.False(g.World.FindAny(MoneyBar.PaidPath)?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void The_menus_answer_during_the_celebration_and_it_allocates_nothing_once_over()
    {
        using var g = Garage();
        var celebration = g.Scene.FindFirst<PurchaseCelebration>()!;
        void Frames()
        {
            for (var i = 0; i < 120; i++)
            {
                g.Step();
            }
        }
        // Lets the garage settle, so that the first measurement is of steady frames and not of its
        // start.
        g.Step(60);
        var before = SteadyAllocation.Bytes(Frames);
        g.World.Press(BrowseCanvas.RightArrowPath);
        g.World.Press(BrowseCanvas.BuyButtonPath);
        // Confirms that the celebration is running when the arrow is pressed next.
        Assert.True(celebration.IsPlaying);
        // A touch on the stand's arrow during it is taken: the next car comes on the stand.
        var car = g.Garage.current_car_id;
        g.World.Press(BrowseCanvas.RightArrowPath);
        Assert.Equal(car + 1, g.Garage.current_car_id);
        g.Step(60);
        Assert.False(celebration.IsPlaying);

        var after = SteadyAllocation.Bytes(Frames);
        // Compared with the figure before the purchase and not with zero, so allocations the
        // garage makes anyway do not count against the celebration.
        Assert.True(after <= before, $"{after} bytes in 120 garage frames after the celebration, {before} before the purchase");
    }
}
