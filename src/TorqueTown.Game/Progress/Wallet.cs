namespace TorqueTown.Game.Progress;

/// <summary>
/// The player's money ("money"). Every payment and reward is added to the sum the save holds at that moment,
/// so two of them in one scene never overwrite each other; sums stop at the ends of the 32-bit range.
/// </summary>
public sealed class Wallet
{
    private readonly PlayerProgress _progress;

    internal Wallet(PlayerProgress progress) => _progress = progress;

    /// <summary>The money the save holds.</summary>
    public int Money => _progress.ReadInt(PrefKeys.Money);

    /// <summary>Adds <paramref name="sum"/> (a negative sum takes money away) to the stored money; returns the new money.</summary>
    public int Add(long sum)
    {
        var money = MoneyMath.Add(Money, sum);
        _progress.WriteInt(ProgressPart.Money, PrefKeys.Money, -1, money);
        return money;
    }

    /// <summary>
    /// Pays <paramref name="sum"/> from the stored money; false, with nothing written, when it would go below 0.
    /// A negative sum pays money back.
    /// </summary>
    public bool TrySpend(int sum)
    {
        var money = Money;
        if ((long)money - sum < 0)
        {
            return false;
        }
        _progress.WriteInt(ProgressPart.Money, PrefKeys.Money, -1, MoneyMath.Add(money, -(long)sum));
        return true;
    }

    /// <summary>Stores <paramref name="money"/> as the money, whatever was there (the command line and tests set a sum).</summary>
    public void Set(int money) => _progress.WriteInt(ProgressPart.Money, PrefKeys.Money, -1, money);
}
