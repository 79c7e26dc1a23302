using System.Globalization;
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// The garage's money: shows the wallet's sum on the text of its own object (again whenever it changes, while
/// the garage is the scene), takes payments for cars and wheel sets, pays rewards, and toggles the no-money
/// notice when a payment is refused. It keeps no sum of its own: every payment and reward goes to the wallet.
/// </summary>
public sealed class GarageMoney : Component
{
    public UIController? uc;

    private PlayerProgress? _progress;
    private Action<ProgressChange>? _onChanged;

    /// <summary>The money, as the wallet holds it.</summary>
    public int money => Engine.Progress.Wallet.Money;

    /// <summary>Raised after a payment is taken, with the money before it and after it.</summary>
    public event Action<int, int>? Spent;

    protected override void OnStarted()
    {
        _progress = Engine.Progress;
        _onChanged ??= MoneyChanged;
        _progress.Changed += _onChanged;
        ShowGarageCurrentSum();
    }

    protected override void OnDestroyed()
    {
        if (_progress != null && _onChanged != null)
        {
            _progress.Changed -= _onChanged;
        }
        _progress = null;
    }

    private void MoneyChanged(ProgressChange change)
    {
        if (change.Part == ProgressPart.Money && !SceneObject.IsDestroyed)
        {
            UpdateStoredMoney();
        }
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

    /// <summary>Pays a reward into the wallet (at most the largest sum the store keeps).</summary>
    public void AddMoney(int sum) => Engine.Progress.Wallet.Add(sum);

    /// <summary>Takes a payment from the wallet; refused (and the notice toggled) when it would go below 0.</summary>
    public bool RemoveMoney(int sum)
    {
        var before = money;
        if (!Engine.Progress.Wallet.TrySpend(sum))
        {
            uc?.ShowNoMoney();
            return false;
        }
        if (sum > 0)
        {
            Spent?.Invoke(before, money);
        }
        return true;
    }

    /// <summary>Shows the wallet's sum again, in the garage only (elsewhere the text is left as it is).</summary>
    public void UpdateStoredMoney()
    {
        if (Engine.Scenes.ActiveSceneName == SceneNames.Garage)
        {
            ShowGarageCurrentSum();
        }
    }
}
