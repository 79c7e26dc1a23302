namespace TorqueTown.Bench;

internal static class PromoFeedCost
{
    public static int Run(string[] args) => 2;
}
