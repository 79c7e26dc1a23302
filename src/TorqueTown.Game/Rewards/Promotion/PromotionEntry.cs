namespace TorqueTown.Game.Rewards.Promotion;

/// <summary>One entry drawn from the promotion feed; every field is the feed's text, empty until a draw fills it.</summary>
public sealed class PromotionEntry
{
    /// <summary>The promoted game's name ("name"); kept, not shown.</summary>
    public string name = "";

    /// <summary>The address of its picture ("image").</summary>
    public string image_url = "";

    /// <summary>Its package id in the store ("playStoreID").</summary>
    public string play_store_ID = "";

    /// <summary>Its id in the other platform's store ("appStoreID"); kept, no link uses it.</summary>
    public string app_store_ID = "";

    /// <summary>The colour of the tag and the frame, RRGGBB ("hexColor").</summary>
    public string hexColor = "";

    /// <summary>The price text for the corner ("price").</summary>
    public string price = "";

    /// <summary>The promoted game's id ("id"), compared with this game's.</summary>
    public string id = "";
}
