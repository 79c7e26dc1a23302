using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Progress;

/// <summary>Every writer of the money in one session adds to the sum the others left.</summary>
public class SessionMoneyTests
{
    [Fact]
    public void The_daily_claim_the_timed_bonus_and_a_purchase_in_one_garage_session_add_up()
    {
        using var garage = new TestGarage(seed: 1, now: TestWorld.DefaultNow, store: s =>
        {
            s.SetInt(PrefKeys.FirstTimeInit, 1);
            s.SetInt(PrefKeys.Money, 60000);
            s.SetInt(PrefKeys.CurrentDayReward, -1);
            s.SetString(PrefKeys.LastRewarded, LastRewarded.Format(TestWorld.DefaultNow.AddDays(-2), System.Globalization.CultureInfo.GetCultureInfo("en-US")));
            s.SetInt(PrefKeys.BoughtCar(1), 1);
            s.SetInt("ads.consent_answer", 1);
        });
        var w = garage.World;
        var label = w.Find(MoneyBar.MoneyPath).GetComponent<Text>()!;
        Assert.Equal("60000", label.Value);

        // The timed bonus (off in the garage unless shown) pays 50 at its first tick.
        var bonus = w.FindAny(MoneyBar.TimedBonusPath)!.GetComponent<TimedMoneyBonus>()!;
        bonus.SceneObject.SetActive(true);
        Assert.True(w.RunUntil(() => bonus.money == 50, 10 * 60));
        bonus.SceneObject.SetActive(false);
        var expected = 60000 + 50;
        Assert.Equal(expected, w.Store.GetInt(PrefKeys.Money));

        // The daily bonus opened by itself: claim the first day.
        w.RunSeconds(1.1f);
        w.Press(DailyBonusPanel.ClaimPath(0));
        expected += DailyBonusPanel.DayMoney[0];
        Assert.Equal(expected, w.Store.GetInt(PrefKeys.Money));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
        w.Press(DailyBonusPanel.ClosePath);

        // The next car is bought from what all of them left.
        w.Press(BrowseCanvas.RightArrowPath);
        w.RunFrames();
        var price = w.Scene.FindWithTag(GarageController.CarInstanceTag)!.GetComponent<CarPriceAndStats>()!.price;
        w.Press(BrowseCanvas.BuyButtonPath);
        expected -= price;
        Assert.Equal(expected, w.Store.GetInt(PrefKeys.Money));
        Assert.Equal(0, w.Store.GetInt(PrefKeys.BoughtCar(1)));
        // The money shown counts down to it within the purchase's moment.
        w.RunSeconds(PurchaseCelebration.Duration);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
    }

    [Fact]
    public void A_level_reward_is_added_to_money_stored_while_the_level_ran()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.Money, 100));
        w.Step(3);
        w.Store.SetInt(PrefKeys.Money, 5000);
        w.End.EndLevel();
        Assert.Equal(5000 + w.End.LastStars * LevelEnd.MoneyPerStar, w.Store.GetInt(PrefKeys.Money));
    }
}
