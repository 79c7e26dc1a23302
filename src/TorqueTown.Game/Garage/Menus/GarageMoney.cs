using System.Globalization;
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// The garage's money: shows it on the text of its own object, takes payments for cars and
/// wheel sets, pays rewards, and toggles the no-money notice when a payment is refused.
/// </summary>
public sealed class GarageMoney : Component
{
    public UIController? uc;

    /// <summary>The component's copy of the money, read at start-up and at every payment.</summary>
    public int money;

    /// <summary>Raised after a payment is taken, with the money before it and after it.</summary>
    public event Action<int, int>? Spent;

    protected override void OnStarted()
    {
        money = Engine.Preferences.GetInt(PrefKeys.Money);
        ShowGarageCurrentSum();
    }

    public void ShowGarageCurrentSum()
    {
        var label = GetComponent<Text>();
        if (label == null)
        {
            Engine.Log.Warning($"{Name} has no text to show the money on.");
            return;
        }
        label.Value = money.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Pays a reward: adds to the component's copy and stores it (at most the largest sum the store keeps).</summary>
    public void AddMoney(int sum)
    {
        money = MoneyMath.Add(money, sum);
        UpdateStoredMoney();
    }

    /// <summary>Takes a payment from the stored money; refused (and the notice toggled) when it would go below 0.</summary>
    public bool RemoveMoney(int sum)
    {
        money = Engine.Preferences.GetInt(PrefKeys.Money);
        var rest = (long)money - sum;
        if (rest < 0)
        {
            uc?.ShowNoMoney();
            return false;
        }
        // A negative sum pays money back; the money stops at the most it can hold instead of wrapping round.
        var before = money;
        money = MoneyMath.Add(money, -(long)sum);
        UpdateStoredMoney();
        if (sum > 0)
        {
            Spent?.Invoke(before, money);
        }
        return true;
    }

    public void UpdateStoredMoney()
    {
        Engine.Preferences.SetInt(PrefKeys.Money, money);
        if (Engine.Scenes.ActiveSceneName == SceneNames.Garage)
        {
            ShowGarageCurrentSum();
        }
    }
}
