namespace TorqueTown.Game.Progress;

/// <summary>Sums of money that stop at the ends of the 32-bit range the store keeps, instead of wrapping around.</summary>
public static class MoneyMath
{
    /// <summary><paramref name="money"/> plus <paramref name="sum"/>, held between <see cref="int.MinValue"/> and <see cref="int.MaxValue"/>.</summary>
    public static int Add(int money, long sum) => (int)Math.Clamp(money + sum, int.MinValue, int.MaxValue);
}
