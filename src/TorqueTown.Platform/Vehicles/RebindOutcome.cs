namespace TorqueTown.Platform.Vehicles;

/// <summary>How a rebinding ended.</summary>
public enum RebindOutcome
{
    /// <summary>The key was free and is now bound.</summary>
    Bound,

    /// <summary>The slot already had that key.</summary>
    Unchanged,

    /// <summary>Another slot had the key; it took this slot's old key in exchange.</summary>
    Swapped,

    /// <summary>The key is kept for the game (Esc goes back, F11 switches full screen, M the sound); nothing changed.</summary>
    Refused,
}
