using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content.Promotion;

/// <summary>
/// The game's own house ads, shown by the offline ads provider: the game's features and the
/// studio's next game, in the order they rotate.
/// </summary>
public static class HouseAds
{
    /// <summary>The name in the corner of every house ad.</summary>
    public const string Brand = "TorqueTown";

    /// <summary>Invites to free roam; untrue while free roam is the mode just chosen.</summary>
    public static readonly HouseAd FreeRoam = new(
        "Try free roam",
        "Cruise the whole town at your own pace, no timer.",
        "FREE ROAM",
        "TRY IT",
        "Free roam: the whole town, no timer. Try it from the garage!",
        new Color(1.00f, 0.58f, 0.16f),
        new Color(0.86f, 0.20f, 0.24f),
        Brand);

    /// <summary>Points at the cars still to unlock; untrue once every car is the player's.</summary>
    public static readonly HouseAd NewCars = new(
        "New cars in the garage",
        "Fresh rides are waiting. Earn money to unlock them.",
        "NEW CARS",
        "NEW",
        "New cars just rolled into the garage. Take a look!",
        new Color(0.22f, 0.68f, 1.00f),
        new Color(0.27f, 0.22f, 0.82f),
        Brand);

    /// <summary>Points at the daily bonus; untrue while no reward is due (after the day's claim).</summary>
    public static readonly HouseAd DailyBonus = new(
        "Claim your daily bonus",
        "Come back every day for free money on the house.",
        "DAILY BONUS",
        "FREE",
        "Your daily bonus is waiting in the garage.",
        new Color(0.30f, 0.86f, 0.46f),
        new Color(0.04f, 0.50f, 0.46f),
        Brand);

    /// <summary>Points at the paint and wheel shops; always true.</summary>
    public static readonly HouseAd PaintAndWheels = new(
        "Paint and wheels",
        "Make your car yours with new paint and wheel sets.",
        "PAINT SHOP",
        "STYLE",
        "New paint and wheels: make your car yours.",
        new Color(0.96f, 0.38f, 0.76f),
        new Color(0.46f, 0.22f, 0.86f),
        Brand);

    /// <summary>The studio's next game; always true.</summary>
    public static readonly HouseAd Rally = new(
        "TorqueTown Rally is coming",
        "Mud, jumps and gravel: our next game is on its way.",
        "RALLY",
        "SOON",
        "TorqueTown Rally: mud, jumps and gravel. Coming soon!",
        new Color(1.00f, 0.80f, 0.22f),
        new Color(0.92f, 0.44f, 0.10f),
        Brand);

    /// <summary>The ads in the order they rotate.</summary>
    public static IReadOnlyList<HouseAd> All { get; } = new[] { FreeRoam, NewCars, DailyBonus, PaintAndWheels, Rally };

    /// <summary>
    /// Hands the game's house ads to the engine's offline ads provider (a provider of another kind
    /// brings its own ads), each with what must hold for it to be true in this game.
    /// </summary>
    public static void Install(Engine engine)
    {
        if (engine.Ads.Provider is HouseAdsProvider house)
        {
            house.Ads = ForGame(engine);
        }
    }

    /// <summary>The ads in their order, each knowing when it is true in <paramref name="engine"/>'s game.</summary>
    public static IReadOnlyList<HouseAd> ForGame(Engine engine)
    {
        var truths = new HouseAdTruths(engine);
        return new[]
        {
            FreeRoam with { IsTrueNow = truths.FreeRoamNotChosen },
            NewCars with { IsTrueNow = truths.CarLeftToUnlock },
            DailyBonus with { IsTrueNow = truths.DailyBonusDue },
            PaintAndWheels,
            Rally,
        };
    }
}
