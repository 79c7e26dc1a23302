using TorqueTown.Game.Rewards.Promotion;
using TorqueTown.Platform.Assets;

namespace TorqueTown.Game.Content.Promotion;

/// <summary>
/// The game's own promotion feed: a JSON file and the pictures of the studio's other games, shipped beside
/// the game's files and read through the same loader as a feed from the web, by its file address.
/// </summary>
public static class PromotionFeed
{
    /// <summary>Where the feed's data asset is registered.</summary>
    public const string DatabasePath = "CrossPromotion_Database";

    /// <summary>The folder of the shipped feed, beside the game's files.</summary>
    public const string Folder = "content/Promotion/Feed";

    public const string FileName = "promotion.json";

    /// <summary>This game's id in the studio's feeds.</summary>
    public const int GameId = 1;

    /// <summary>The chance, in percent, that the featured game is drawn.</summary>
    public const int FeaturedPercentage = 40;

    /// <summary>The shipped feed's file.</summary>
    public static string FilePath => Path.Combine(AppContext.BaseDirectory, Folder, FileName);

    /// <summary>The shipped feed's file address.</summary>
    public static string DefaultAddress => new Uri(FilePath).AbsoluteUri;

    /// <summary>The feed settings the game is made with.</summary>
    public static PromotionFeedSettings Database() => new()
    {
        jsonRawURL = DefaultAddress,
        percentage = FeaturedPercentage,
        gameID = GameId,
    };

    public static void Register(AssetStore assets) => assets.Register(DatabasePath, () => Database());
}
