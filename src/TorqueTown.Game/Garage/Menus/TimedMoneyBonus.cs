using System.Globalization;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// A timed bonus: while active, every 5 seconds of game time it grows by 50, shows the new sum and
/// adds it to the stored money (50, then 100, then 150, ...).
/// </summary>
public sealed class TimedMoneyBonus : Component
{
    public Text? moneyText;

    /// <summary>Whole seconds of game time when the next bonus is due.</summary>
    public int nextUpdate;

    /// <summary>The current bonus.</summary>
    public int money;

    protected override void OnStarted()
    {
        nextUpdate = 5;
        money = 0;
    }

    protected override void OnFrame()
    {
        var now = Engine.Clock.Time;
        if (now < nextUpdate)
        {
            return;
        }
        nextUpdate = (int)now + 5;
        UpdateMoney();
    }

    public void UpdateMoney()
    {
        money = MoneyMath.Add(money, 50);
        if (moneyText != null)
        {
            moneyText.Value = money.ToString(CultureInfo.InvariantCulture);
        }
        Engine.Progress.Wallet.Add(money);
    }
}
