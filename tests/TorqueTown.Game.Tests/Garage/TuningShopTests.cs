/*
 * Checks the tuning shop from the price of a single stage to the figures shown on the stand.
 * TuningGarage seeds the store, starts a garage, opens the shop and records the keys written from
 * then on with their frame numbers. The tests buy through it and read the panel back by path,
 * while the price tests call TuningPrices directly and need no garage. Tests that depend on
 * measured figures first wait for CarFigureTable to finish its runs, then let frames run before
 * they look.
 */
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Tuning;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>The real garage with the tuning shop open, every key written kept with the frame it was written in.</summary>
internal sealed class TuningGarage : IDisposable
{
    public TuningGarage(Action<PreferencesStore>? store = null)
    {
        Garage = new TestGarage(store: s =>
        {
            s.SetInt(PrefKeys.FirstTimeInit, 1);
            s.SetString(PrefKeys.LastRewarded, "");
            // The caller's action runs last, so a test can replace the two values set above as
            // well as add its own.
            store?.Invoke(s);
        });
        World.Press(GarageNotices.TermsAgreePath);
        Garage.Ui.ShowTiles();
        // Attached before the shop is opened, so keys written by the opening are recorded too.
        // Tests that check a purchase clear the list first. The frame number is kept so that two
        // writes can be shown to fall in one frame.
        World.Store.KeyWritten += key => Written.Add((key, World.Engine.Clock.FrameCount));
        World.Press(BrowseCanvas.TuningTilePath);
        World.RunFrames(2);
    }

    public TestGarage Garage { get; }

    public TestWorld World => Garage.World;

    public PreferencesStore Store => World.Store;

    public List<(string Key, int Frame)> Written { get; } = new();

    public string Text(string path) => World.FindAny(path)!.RequireComponent<Text>().Value;

    /// <summary>
    /// False both when nothing has this path and when the object is there but it or a parent is
    /// inactive.
    /// </summary>
    public bool Shown(string path) => World.FindAny(path) is { ActiveInHierarchy: true };

    public void Buy(StageKind area) => World.Press(TuningPanel.BuyPath(area));

    public void Dispose() => Garage.Dispose();
}

public class TuningShopTests
{
    /// <summary>A car's garage price, a stage, and what that stage costs.</summary>
    [Theory]
    [InlineData(0, 1, 2000)]
    [InlineData(2500, 3, 7000)]
    [InlineData(4999, 5, 16000)]
    [InlineData(5000, 1, 3000)]
    [InlineData(8000, 4, 16500)]
    [InlineData(10000, 2, 8000)]
    [InlineData(12500, 5, 32000)]
    [InlineData(16000, 1, 5000)]
    [InlineData(16000, 5, 40000)]
    [InlineData(90000, 5, 40000)]
    public void A_stage_costs_more_the_higher_it_is_and_the_higher_the_car_s_class(int carPrice, int stage, int price)
    {
        // The rows fit one scale for the cheapest class, with stages 1, 3, 4 and 5 at 2000, 7000,
        // 11000 and 16000, multiplied by 1.5, 2 and 2.5 for dearer cars: at 8000, stage 4 is 11000
        // × 1.5 = 16500. The prices 4999 and 5000 stand on either side of the first step, and
        // 90000 costs the same as 16000, so the top class has no further step.
        Assert.Equal(price, TuningPrices.PriceOf(carPrice, stage));
    }

    [Fact]
    public void Every_stage_of_every_car_dearer_than_the_one_before_and_a_full_car_takes_many_level_wins()
    {
        var fullCars = new List<int>();
        foreach (var design in CarCatalogue.Designs)
        {
            for (var stage = 2; stage <= UpgradeStages.Max; stage++)
            {
                Assert.True(TuningPrices.PriceOf(design.Price, stage) > TuningPrices.PriceOf(design.Price, stage - 1), $"{design.TemplateName} stage {stage}");
            }
            // The price of taking all areas from nothing to the last stage. For the cheapest class
            // one area comes to 40000, and five areas to 200000.
            fullCars.Add(Enum.GetValues<StageKind>().Length * Enumerable.Range(1, UpgradeStages.Max).Sum(s => TuningPrices.PriceOf(design.Price, s)));
        }
        // A three-star win pays 6000: the cheapest full car is over thirty of them, the dearest over eighty.
        Assert.Equal(200_000, fullCars.Min());
        Assert.Equal(500_000, fullCars.Max());
        // Compares the totals with themselves in sorted order. It holds only while the catalogue
        // lists no car after one of a dearer class, so where a new design is placed matters here;
        // equal totals may follow each other.
        Assert.Equal(fullCars, fullCars.Order());
        // Stages run from 1 to 5, and the numbers just outside are refused with an exception
        // instead of being given a price.
        Assert.Throws<ArgumentOutOfRangeException>(() => TuningPrices.PriceOf(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => TuningPrices.PriceOf(0, 6));
    }

    /// <summary>An area, the stand car's stage in it and the money; whether the next stage is bought, and the money and stage after.</summary>
    public static TheoryData<StageKind, int, int, bool, int, int> Purchases => new()
    {
        { StageKind.Speed, 0, 10000, true, 8000, 1 },
        { StageKind.Acceleration, 2, 7000, true, 0, 3 },
        { StageKind.Handling, 4, 16000, true, 0, 5 },
        { StageKind.Braking, 3, 10999, false, 10999, 3 },
        { StageKind.Nitro, 0, 1999, false, 1999, 0 },
    };

    /// <summary>
    /// The rows sit on the edge of the price. 7000 buys stage 3 and leaves exactly 0, while 10999
    /// and 1999 are one short of 11000 and 2000 and must change nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_a_stage_takes_its_price_and_writes_the_stage_in_one_frame_or_writes_nothing_and_shows_the_notice(StageKind area, int stage, int money, bool bought, int moneyAfter, int stageAfter)
    {
        using var shop = new TuningGarage(s =>
        {
            s.SetInt(PrefKeys.Money, money);
            // Car 0 is the one on the stand here, so its stages are seeded and read back.
            s.SetInt(StageProgress.Key(0, area), stage);
        });
        Assert.Equal(TuningRow.StageTexts[stage], shop.Text(TuningPanel.StagePath(area)));
        shop.Written.Clear();

        shop.Buy(area);

        Assert.Equal(moneyAfter, shop.Store.GetInt(PrefKeys.Money));
        Assert.Equal(stageAfter, shop.Store.GetInt(StageProgress.Key(0, area)));
        Assert.Equal($"STAGE {stageAfter}/5", shop.Text(TuningPanel.StagePath(area)));
        Assert.Equal(!bought, shop.Shown(GarageNotices.NoMoneyPath));
        if (bought)
        {
            // Single also fails if a key was written twice. The equal frame numbers mean that no
            // frame ends with the money taken and the stage missing, or the other way round.
            var money0 = Assert.Single(shop.Written, w => w.Key == PrefKeys.Money);
            var stage0 = Assert.Single(shop.Written, w => w.Key == StageProgress.Key(0, area));
            Assert.Equal(money0.Frame, stage0.Frame);
            // The money shown in the garage must follow at once. The invariant culture keeps the
            // expected text the same whatever the machine's locale.
            Assert.Equal(moneyAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.Garage.Scene.FindFirst<GarageMoney>()!.GetComponent<Text>()!.Value);
        }
        else
        {
            Assert.Empty(shop.Written);
        }
        // The other areas are as they were.
        Assert.All(Enum.GetValues<StageKind>().Where(k => k != area), k => Assert.Equal(TuningRow.StageTexts[0], shop.Text(TuningPanel.StagePath(k))));
    }

    [Fact]
    public void A_row_at_stage_5_reads_MAX_and_its_control_buys_nothing()
    {
        using var shop = new TuningGarage(s =>
        {
            // So much money that a refusal can only come from the stage being the last one.
            s.SetInt(PrefKeys.Money, 1_000_000);
            s.SetInt(StageProgress.Key(0, StageKind.Speed), 5);
        });
        Assert.Equal("STAGE 5/5", shop.Text(TuningPanel.StagePath(StageKind.Speed)));
        Assert.Equal(TuningPanel.MaxText, shop.Text(TuningPanel.BuyLabelPath(StageKind.Speed)));
        Assert.False(shop.Shown(TuningPanel.PricePath(StageKind.Speed)));
        Assert.False(shop.World.FindAny(TuningPanel.BuyPath(StageKind.Speed))!.RequireComponent<Button>().Interactable);
        shop.Written.Clear();
        // Pressed although the button is not interactable, to show that the press writes nothing.
        shop.Buy(StageKind.Speed);
        Assert.Empty(shop.Written);
        // Seeded through StageProgress.Key and read through PrefKeys.SpeedStage: both must name
        // the same store key.
        Assert.Equal(5, shop.Store.GetInt(PrefKeys.SpeedStage(0)));
        // The next row still sells its first stage, at the price of a class 1 car.
        Assert.Equal("$ 2000", shop.Text(TuningPanel.PricePath(StageKind.Acceleration)));
    }

    [Fact]
    public void A_car_not_owned_shows_its_stages_without_buy_controls_until_it_is_bought()
    {
        using var shop = new TuningGarage(s =>
        {
            s.SetInt(PrefKeys.Money, 100_000);
            // With this key at 1 the car still counts as not owned, as the note checked below
            // shows, although the name reads the other way.
            s.SetInt(PrefKeys.BoughtCar(1), 1);
            s.SetInt(PrefKeys.HandlingStage(1), 2);
        });
        shop.World.Press(BrowseCanvas.RightArrowPath);
        shop.World.RunFrames(2);
        Assert.Equal(1, shop.Garage.Garage.current_car_id);
        Assert.Equal("STAGE 2/5", shop.Text(TuningPanel.StagePath(StageKind.Handling)));
        Assert.All(Enum.GetValues<StageKind>(), k => Assert.False(shop.Shown(TuningPanel.BuyPath(k))));
        Assert.True(shop.Shown(TuningPanel.NotePath));
        Assert.Equal(TuningPanel.NotOwnedText, shop.Text(TuningPanel.NotePath));

        // Bought on the stand with the shop open, it can be tuned at once: class 1, stage 3 of handling.
        shop.World.Press(BrowseCanvas.BuyButtonPath);
        shop.World.RunFrames(2);
        Assert.False(shop.Shown(TuningPanel.NotePath));
        Assert.Equal("$ 7000", shop.Text(TuningPanel.PricePath(StageKind.Handling)));
        shop.Buy(StageKind.Handling);
        Assert.Equal(3, shop.Store.GetInt(PrefKeys.HandlingStage(1)));
        // The car costs 2500, and stage 3 costs 7000 because stage 2 was seeded before the car was
        // owned and is kept. That leaves 90500.
        Assert.Equal(100_000 - 2500 - 7000, shop.Store.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void The_stand_names_the_car_and_shows_its_measured_figures_and_while_tuning_what_the_next_stage_makes_of_them()
    {
        using var shop = new TuningGarage(s =>
        {
            s.SetInt(PrefKeys.Money, 100_000);
            s.SetInt(PrefKeys.SelectedCarId, 1);
            s.SetInt(PrefKeys.SpeedStage(1), 2);
            s.SetInt(PrefKeys.BrakingStage(1), 5);
        });
        var table = CarFigureTable.Of(shop.World.Engine)!;
        // The stand's figures come from road test runs that must be finished first. The frame
        // stepped afterwards lets the card take them up.
        Assert.True(table.WaitForRuns(TimeSpan.FromMinutes(2)));
        shop.World.RunFrames(1);
        var sedan = CarCatalogue.Designs[1];
        // Speed is the first argument and braking the fourth, matching the stages seeded above.
        // The expected figures come from the same road test, so this checks that the card shows
        // the run for the right stages, not the numbers themselves.
        var now = CarRoadTest.Measure(sedan, new UpgradeStages(2, 0, 0, 5, 0));
        var faster = CarRoadTest.Measure(sedan, new UpgradeStages(3, 0, 0, 5, 0));

        Assert.Equal(sedan.DisplayName, shop.Text(StandCard.CarNamePath));
        Assert.Equal("115 HP", shop.Text(StandCard.PowerPath));
        Assert.Equal(StandFigures.Speed(now.TopSpeedKmh), shop.Text(StandCard.TopSpeedPath));
        Assert.Equal(StandFigures.Seconds(now.ZeroTo100Seconds), shop.Text(StandCard.ZeroTo100Path));
        Assert.Equal(StandFigures.Metres(now.Brake100To0Metres), shop.Text(StandCard.BrakingPath));
        Assert.Equal("→ " + StandFigures.Whole(faster.TopSpeedKmh), shop.Text(StandCard.NextTopSpeedPath));
        // Braking is at its last stage: nothing comes next.
        Assert.False(shop.Shown(StandCard.NextBrakingPath));

        // Bought, the next stage's figure is the stand's own.
        shop.Buy(StageKind.Speed);
        // The purchase changes the car's stages, so the table is waited for again before the card
        // is read.
        Assert.True(table.WaitForRuns(TimeSpan.FromMinutes(2)));
        shop.World.RunFrames(1);
        Assert.Equal(StandFigures.Speed(faster.TopSpeedKmh), shop.Text(StandCard.TopSpeedPath));

        // Closed, the figures stay and the arrows go.
        shop.World.Press(TuningPanel.ClosePath);
        shop.World.RunFrames(1);
        Assert.Equal(StandFigures.Speed(faster.TopSpeedKmh), shop.Text(StandCard.TopSpeedPath));
        Assert.False(shop.Shown(StandCard.NextTopSpeedPath));
    }

    [Fact]
    public void With_the_shop_open_and_the_figures_measured_a_frame_allocates_no_more_than_the_garage_without_it()
    {
        using var shop = new TuningGarage(s => s.SetInt(PrefKeys.Money, 100_000));
        // Measuring has to be over before bytes are counted, or its work could be charged to the
        // open shop. The 30 frames after it, and again after closing, let the garage settle.
        Assert.True(CarFigureTable.Of(shop.World.Engine)!.WaitForRuns(TimeSpan.FromMinutes(2)));
        shop.World.RunFrames(30);
        var open = SteadyAllocation.Bytes(() => shop.World.RunFrames(120));
        shop.World.Press(TuningPanel.ClosePath);
        shop.World.RunFrames(30);
        var closed = SteadyAllocation.Bytes(() => shop.World.RunFrames(120));
        // The closed garage is the yardstick, so the test sets no fixed limit and still holds if
        // the garage itself comes to allocate more.
        Assert.True(open <= closed, $"open {open} bytes, closed {closed} bytes in 120 frames");
    }
}
