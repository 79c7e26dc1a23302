namespace TorqueTown.Game.Rewards.Promotion;

/// <summary>The promotion feed's settings, a data asset set when the game is made.</summary>
public sealed class PromotionFeedSettings
{
    /// <summary>The address of the JSON feed.</summary>
    public string jsonRawURL = "";

    /// <summary>The chance, in percent, that a draw takes the featured entry "newGame".</summary>
    public int percentage = 50;

    /// <summary>This game's id in the feed: an entry with it is never shown.</summary>
    public int gameID;
}
