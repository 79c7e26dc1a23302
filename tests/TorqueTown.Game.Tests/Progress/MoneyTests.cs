/*
 * Runs the garage on a prepared save and checks how money is paid out, paid in, shown and refused.
 * World seeds the stored sum and starts the garage; the tests then call RemoveMoney or AddMoney,
 * or let frames pass, and compare the store with the label on screen. The store is the shared
 * truth: several tests write to it directly between calls to prove that a payment starts from the
 * stored sum. The later tests cover the timed bonus, the rewarded video button and the no-money
 * notice.
 */
using System.Globalization;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Tests.Progress;

public class MoneyTests
{
    /// <summary>The game's garage, played before, with <paramref name="money"/> and the day's reward taken an hour ago.</summary>
    private static TestGarage World(int money) => new(store: s =>
    {
        // With this mark the save counts as already played, so the garage opens on the sum given
        // here and not as a new game.
        s.SetInt(PrefKeys.FirstTimeInit, 1);
        s.SetInt(PrefKeys.Money, money);
        s.SetString(PrefKeys.LastRewarded, LastRewarded.Format(TestGarage.Noon.AddHours(-1), CultureInfo.CurrentCulture));
    });

    /// <summary>The garage's timed bonus badge, switched on (it stays off in the garage unless shown).</summary>
    private static TimedMoneyBonus TimedBonus(TestGarage w)
    {
        var badge = w.World.FindAny(MoneyBar.TimedBonusPath)!;
        badge.SetActive(true);
        return badge.RequireComponent<TimedMoneyBonus>();
    }

    /// <summary>
    /// The sum left is money minus price, and the payment is refused when money is below price. So
    /// 0 covers a price of 0, but -20 does not. A price of -5 turns 10 into 15, and int.MaxValue -
    /// 10 plus 20 would pass the top of an int, so it stays at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000, true, 0)]
    [InlineData(4999, 5000, false, 4999)]
    [InlineData(0, 0, true, 0)]
    [InlineData(-20, 0, false, -20)]
    [InlineData(10, -5, true, 15)]
    // A negative sum pays money back; the money stops at the most it can hold instead of wrapping round.
    [InlineData(int.MaxValue - 10, -20, true, int.MaxValue)]
    [InlineData(10, int.MinValue, true, int.MaxValue)]
    public void A_payment_succeeds_when_the_money_covers_it(int money, int price, bool taken, int left)
    {
        using var w = World(money);
        Assert.Equal(taken, w.Money.RemoveMoney(price));
        Assert.Equal(left, w.Store.GetInt("money"));
        // The notice opens on a refused payment and stays shut on a taken one.
        Assert.Equal(!taken, w.NoMoney.ActiveSelf);
        // A payment's figure counts down to what is left in under a second.
        w.World.RunSeconds(1);
        Assert.Equal(left.ToString(CultureInfo.InvariantCulture), w.MoneyLabel);
    }

    [Fact]
    public void Payments_and_rewards_start_from_the_newest_stored_money()
    {
        using var w = World(1000);
        // This write goes past the money component. Paying from a remembered 1000 would leave 500;
        // paying from the stored 3000 leaves 2500.
        w.Store.SetInt("money", 3000);
        Assert.True(w.Money.RemoveMoney(500));
        Assert.Equal(2500, w.Store.GetInt("money"));

        // A sum stored since (another writer's) is never overwritten by an older one.
        w.Store.SetInt("money", 9999);
        w.Money.AddMoney(100);
        Assert.Equal(10099, w.Store.GetInt("money"));
        // No frame runs between the reward and this check, so a reward sets the label at once,
        // unlike a payment, which counts down.
        Assert.Equal("10099", w.MoneyLabel);
    }

    /// <summary>
    /// 2147480000 + 6000 is 2147486000, past the int limit, so 2147483647 is kept. The lower end
    /// holds too: the smallest int plus -1 stays where it is, while plus 2000 it is an ordinary
    /// sum.
    /// </summary>
    [Theory]
    [InlineData(2147480000, 6000, 2147483647)]
    [InlineData(2147483647, 1, 2147483647)]
    [InlineData(2147483646, 1, 2147483647)]
    [InlineData(-2147483648, 2000, -2147481648)]
    [InlineData(-2147483648, -1, -2147483648)]
    [InlineData(0, int.MaxValue, 2147483647)]
    public void A_reward_stops_at_the_largest_sum_the_save_keeps_and_the_label_shows_it(int money, int reward, int expected)
    {
        using var w = World(money);
        w.Money.AddMoney(reward);
        Assert.Equal(expected, w.Store.GetInt("money"));
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), w.MoneyLabel);
    }

    /// <summary>A negative price (a refund) cannot push the money past the largest sum either.</summary>
    [Theory]
    [InlineData(int.MaxValue, int.MinValue, true, int.MaxValue)]
    [InlineData(5, int.MinValue + 1, true, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, true, 0)]
    [InlineData(int.MinValue, 1, false, int.MinValue)]
    public void A_payment_never_wraps_around(int money, int price, bool taken, int left)
    {
        // int.MaxValue less int.MinValue is 4294967295, and 5 less int.MinValue + 1 is 2147483652;
        // both are cut to int.MaxValue. Taking 1 from int.MinValue would wrap to a large positive
        // sum, so that payment must be refused with the store untouched.
        using var w = World(money);
        Assert.Equal(taken, w.Money.RemoveMoney(price));
        Assert.Equal(left, w.Store.GetInt("money"));
    }

    [Fact]
    public void Outside_the_garage_the_money_is_stored_but_the_label_left_alone()
    {
        using var w = new TestGarage(store: s => s.SetInt(PrefKeys.Money, 700));
        // The scene holds just a label and its money component, with none of the garage's other
        // objects.
        w.Engine.Scenes.Register(SceneDefinition.Of("Elsewhere", scene =>
        {
            var obj = scene.CreateUiObject("Money");
            obj.AddComponent<Text>().Value = "label";
            obj.AddComponent<GarageMoney>();
        }));
        w.Engine.Scenes.Load("Elsewhere");
        w.Step(2);
        var money = w.Scene.FindFirst<GarageMoney>()!;
        // The component fills the label once as it starts. The text is then set back to a marker,
        // so that any write by AddMoney would show.
        Assert.Equal("700", money.GetComponent<Text>()!.Value);
        money.GetComponent<Text>()!.Value = "label";
        money.AddMoney(50);
        Assert.Equal(750, w.Store.GetInt("money"));
        Assert.Equal("label", money.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_timed_bonus_grows_by_50_every_5_seconds_of_game_time()
    {
        using var w = World(1000);
        var text = TimedBonus(w).moneyText!;

        // The game started about 2 frames ago: the first tick is due at 5 s.
        w.Step(60 * 4);
        Assert.Equal(1000, w.Store.GetInt("money"));
        // 15 seconds have now passed, with ticks at 5, 10 and 15. They pay 50, 100 and 150, which
        // is 300 on top of 1000, and the badge shows the latest payment.
        w.Step(60 * 11);
        Assert.Equal("150", text.Value);
        Assert.Equal(1300, w.Store.GetInt("money"));
    }

    [Fact]
    public void A_bonus_activated_late_pays_on_its_first_frame()
    {
        using var w = World(0);
        w.Step(60 * 8);
        var maker = TimedBonus(w);
        var text = maker.moneyText!;
        w.Step();
        Assert.Equal("50", text.Value);
        Assert.Equal(50, w.Store.GetInt("money"));
        // The next payment is counted from the moment of activation, about 8 + 5, and not from the
        // missed tick at 5, which would give 10.
        Assert.Equal(13, maker.nextUpdate);
    }

    /// <summary>
    /// Ads whose rewarded video is available or not as the test sets the field.
    /// </summary>
    private sealed class ScriptedAds : TorqueTown.Platform.Ads.AdsPackage
    {
        public ScriptedAds(Engine e) : base(e.Preferences, e.Log)
        {
        }

        public bool Rewarded;

        public override bool IsRewardedVideoAvailable() => Rewarded;
    }

    [Fact]
    public void The_offer_button_appears_with_a_rewarded_video_and_stays()
    {
        using var w = World(0);
        var ads = new ScriptedAds(w.Engine);
        // The ads are swapped after the garage has started, so the button has to ask the engine's
        // current ads while frames run.
        w.Engine.Ads = ads;
        var button = w.World.FindAny(MoneyBar.RewardedButtonPath)!;
        Assert.Same(button, w.Scene.FindFirst<RewardedOfferButton>()!.rewardedButton);
        w.Step(3);
        Assert.False(button.ActiveSelf);
        ads.Rewarded = true;
        w.Step();
        Assert.True(button.ActiveSelf);
        // Losing the video again must not hide the button: once shown, it is left on.
        ads.Rewarded = false;
        w.Step(3);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void The_no_money_notice_toggles()
    {
        using var w = World(0);
        // The same call opens the notice and, when it is already open, closes it.
        w.Ui.ShowNoMoney();
        Assert.True(w.NoMoney.ActiveSelf);
        w.Ui.ShowNoMoney();
        Assert.False(w.NoMoney.ActiveSelf);
    }
}
